using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Scatters copies of its prop templates over a field centred on itself, keeping each prop's clearance where it
/// can. A fixed field (<c>isCenter</c>) is scattered once and the generator removes itself, leaving the props for
/// good. A travelling field is scattered afresh round the generator's new position, and the old props removed
/// (handed back to the level's pool, which serves them to later fields), whenever something has carried the
/// generator farther than twice its starting distance from the player's plane.
/// </summary>
/// <remarks>
/// Each template's sphere collider is its clearance: a spot is taken when no collider of <c>propsLayer</c>
/// overlaps that sphere there, and after six refused spots the seventh is taken whatever lies on it, so a crowded
/// field never stalls. The field is flat: props stand at the generator's own height.
///
/// A renewal re-places the old field's props instead of copying new ones where it can tell that makes no
/// difference: a prop of the same template, out of reach of every spot the new field may test, is moved to its new
/// spot and given its turn and size afresh, drawing what a fresh copy's own start would. Props that could still
/// refuse a spot of the new field stay where they are until the end of the frame, as destroyed props do, so the
/// same seed scatters the same field either way.
/// </remarks>
public sealed class RandomPropGenerator : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] bool isCenter;
    [Range(0, 100000)]
    [Designer] float fieldsizeX;
    // The level files give every field a height, but things are placed on the ground; the name stays so those
    // files still load.
    #pragma warning disable CS0169
    [Range(0, 100000)]
    [Designer] float fieldsizeY;
    #pragma warning restore CS0169
    [Range(0, 100000)]
    [Designer] float fieldsizeZ;
    [Designer] LayerMask propsLayer;
    [Designer] GameObject[] PropsList;
    [Range(0, 1000)]
    [Designer] int propNumberMax;
    #pragma warning restore CS0649
    List<GameObject> myChilds = new();
    float distanceMax;
    Vector3 genPos;
    int propNumber;
    int propNumberMaxRandom;
    readonly List<Collider> spotHits = new();
    // The template each prop of myChilds was copied from; the old field's props (and theirs) while a new one is laid.
    List<GameObject> childTemplates = new();
    List<GameObject> spares = new(), spareTemplates = new();
    readonly List<Collider> propColliders = new();
    float widestClearance = -1f;
    // Its props stand still until the field renews: the host may draw them merged, a few meshes per field.
    StaticGroup statics;
    // Chunks no wider than this: a field of the levels (70 units a side) is four. Whole fields would be fewer draws,
    // but the view takes in a corner of each of several, and a software rasteriser pays for every corner it is sent
    // more than for the draws (measured: three times the corners of drawing the props one by one, and slower).
    const float WidestChunk = 36f;
    // A field of a handful of props (clouds) gains nothing from merging: they share their models' instanced draws
    // with every other field's, and a merged field would be a draw of its own.
    const int FewestToMerge = 2;


    /// <summary>The props of the current field.</summary>
    public IReadOnlyList<GameObject> Props => myChilds;
    /// <summary>How far the generator may be carried from <see cref="FieldCentre"/> before the field is renewed.</summary>
    public float RenewDistance => distanceMax;
    /// <summary>Where the generator stood when it scattered the current field.</summary>
    public Vector3 FieldCentre => genPos;
    /// <summary>The current field's props as renderers that stand still (one leaves when it moves or changes);
    /// null for a field scattering too few props to be worth merging.</summary>
    public StaticGroup Statics => statics ??= propNumberMax >= FewestToMerge ? new StaticGroup(ChunkSide()) : null;
    /// <summary>Fields scattered so far (the first one included).</summary>
    public int FieldsScattered { get; private set; }

    protected override void Start()
    {
        generateAll();
        distanceMax = 2f * Vector3.Distance(Transform.Position, PlayerPosition());
    }

    // The plane's position, read once; without one the generator measures from itself.
    Vector3 PlayerPosition()
    {
        var player = PlanePlayer.Instance;
        if (player.Exists()) return player.Transform.Position;
        var tagged = GameObject.FindWithTag("Player");
        return tagged.Exists() ? tagged.Transform.Position : Transform.Position;
    }

    protected override void FixedUpdate()
    {
        if (Vector3.Distance(genPos, Transform.Position) > distanceMax) generateAll();
    }

    void generateAll()
    {
        propNumberMaxRandom = Rand.Range(propNumberMax, propNumberMax + 6);
        genPos = Transform.Position;
        clearProps();
        if (Statics != null)
        {
            Statics.Clear();
            Statics.Origin = genPos - new Vector3(fieldsizeX / 2f, 0f, fieldsizeZ / 2f);
        }
        // A list without templates is a limit of the data; it scatters nothing rather than looping for ever.
        if (PropsList != null && PropsList.Length > 0)
            while (propNumber < propNumberMaxRandom) generateProp();
        dropSpares();
        FieldsScattered++;
        if (isCenter) Destroy(GameObject);
    }

    // The old props leave at the end of the frame, so the new field's spots still see them; those no spot can see
    // are kept aside to be re-placed, and whatever is left of them goes once the field is laid.
    void clearProps()
    {
        (spares, myChilds) = (myChilds, spares);
        (spareTemplates, childTemplates) = (childTemplates, spareTemplates);
        myChilds.Clear();
        childTemplates.Clear();
        for (int i = 0; i < spares.Count; i++)
        {
            var prop = spares[i];
            if (prop.Exists() && spareTemplates[i] != null && OutOfReach(prop)) continue;
            if (prop.Exists()) Pool.ReleaseLater(prop);
            spares[i] = null;
        }
        propNumber = 0;
    }

    void dropSpares()
    {
        foreach (var prop in spares)
            if (prop.Exists()) Pool.ReleaseLater(prop);
        spares.Clear();
        spareTemplates.Clear();
    }

    void generateProp()
    {
        var template = PropsList[Rand.Range(0, PropsList.Length)];
        // A missing entry still counts as placed, so the count stays the one drawn.
        if (template != null)
        {
            var clearance = template.GetComponent<SphereCollider>();
            float size = clearance != null ? clearance.Radius : 0f;
            var at = randompos(size);
            var prop = Replace(template, at) ?? Pool.Copy(template, at, Transform.Rotation);
            myChilds.Add(prop);
            childTemplates.Add(template);
            Statics?.Add(prop);
        }
        propNumber++;
    }

    // An old prop of this template, posed as a fresh copy would be; null when none is left to re-place.
    GameObject Replace(GameObject template, Vector3 at)
    {
        int i = spareTemplates.IndexOf(template);
        while (i >= 0 && spares[i] == null) i = spareTemplates.IndexOf(template, i + 1);
        if (i < 0) return null;
        var prop = spares[i];
        spares[i] = null;
        spareTemplates[i] = null;
        var t = prop.Transform;
        t.SetPositionAndRotation(at, Transform.Rotation);
        t.LocalScale = template.Transform.LocalScale;
        prop.GetComponent<PropVariety>()?.Vary();
        return prop;
    }

    // True when no spot the new field may test can touch this prop, so moving it away changes no spot's test:
    // a plain prop (no children, one sphere) whose sphere lies clear of the field grown by the widest clearance.
    bool OutOfReach(GameObject prop)
    {
        if (!prop.ActiveInHierarchy || prop.Transform.ChildCount > 0) return false;
        if (!propsLayer.Contains(prop.Layer)) return true;
        propColliders.Clear();
        prop.GetComponents(propColliders);
        if (propColliders.Count != 1 || propColliders[0] is not SphereCollider sphere) return false;
        var t = prop.Transform;
        var s = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float reach = (sphere.Center.Length() + sphere.Radius) * scale + WidestClearance() + 1f;
        var d = t.Position - genPos;
        return MathF.Abs(d.X) > fieldsizeX / 2f + reach || MathF.Abs(d.Z) > fieldsizeZ / 2f + reach;
    }

    float WidestClearance()
    {
        if (widestClearance >= 0f) return widestClearance;
        widestClearance = 0f;
        foreach (var template in PropsList ?? Array.Empty<GameObject>())
        {
            var clearance = template != null ? template.GetComponent<SphereCollider>() : null;
            if (clearance != null) widestClearance = MathF.Max(widestClearance, clearance.Radius);
        }
        return widestClearance;
    }

    // The field split evenly into squares no wider than WidestChunk.
    float ChunkSide()
    {
        float side = MathF.Max(MathF.Max(fieldsizeX, fieldsizeZ), 1f);
        return side / MathF.Max(1f, MathF.Ceiling(side / WidestChunk));
    }

    Vector3 randompos(float size) => FieldSpot.Clear(Transform, fieldsizeX, fieldsizeZ, size, propsLayer, spotHits);
}
