using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Scatters copies of its prop templates over a field centred on itself, keeping each prop's clearance where it
/// can. A fixed field (<c>isCenter</c>) is scattered once and the generator removes itself, leaving the props for
/// good. A travelling field is scattered afresh round the generator's new position, and the old props removed,
/// whenever something has carried the generator farther than twice its starting distance from the player's plane.
/// </summary>
/// <remarks>
/// Each template's sphere collider is its clearance: a spot is taken when no collider of <c>propsLayer</c>
/// overlaps that sphere there, and after six refused spots the seventh is taken whatever lies on it, so a crowded
/// field never stalls. The field is flat: props stand at the generator's own height.
/// </remarks>
public sealed class RandomPropGenerator : Behaviour
{
    [Designer] bool isCenter;
    [Range(0, 100000)]
    [Designer] float fieldsizeX;
    [Range(0, 100000)]
    [Designer] float fieldsizeY;
    [Range(0, 100000)]
    [Designer] float fieldsizeZ;
    [Designer] LayerMask propsLayer;
    [Designer] GameObject[] PropsList;
    [Range(0, 1000)]
    [Designer] int propNumberMax;
    List<GameObject> myChilds = new();
    float distanceMax;
    Vector3 genPos;
    int propNumber;
    int propNumberMaxRandom;
    readonly List<Collider> spotHits = new();


    /// <summary>The props of the current field.</summary>
    public IReadOnlyList<GameObject> Props => myChilds;
    /// <summary>How far the generator may be carried from <see cref="FieldCentre"/> before the field is renewed.</summary>
    public float RenewDistance => distanceMax;
    /// <summary>Where the generator stood when it scattered the current field.</summary>
    public Vector3 FieldCentre => genPos;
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
        // A list without templates is a limit of the data; it scatters nothing rather than looping for ever.
        if (PropsList != null && PropsList.Length > 0)
            while (propNumber < propNumberMaxRandom) generateProp();
        FieldsScattered++;
        if (isCenter) Destroy(GameObject);
    }

    // The old props leave at the end of the frame, so the new field's spots still see them.
    void clearProps()
    {
        foreach (var prop in myChilds)
            if (prop.Exists()) Destroy(prop);
        myChilds.Clear();
        propNumber = 0;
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
            myChilds.Add(Instantiate(template, at, Transform.Rotation));
        }
        propNumber++;
    }

    Vector3 randompos(float size) => FieldSpot.Clear(Transform, fieldsizeX, fieldsizeZ, size, propsLayer, spotHits);
}
