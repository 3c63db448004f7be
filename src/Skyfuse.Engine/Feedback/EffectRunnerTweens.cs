using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>Which property of its target a tween drives; one tween per target and property at a time.</summary>
public enum TweenProperty { Scale, Position, Color, Emission, Materials }

/// <summary>
/// Tweens: a property of one target driven over time and put back where it was at the end. Interface targets
/// (anything under a canvas) run on real time, so prompts and refusals still move in slow motion and in a pause;
/// world targets run on game time. A tween belongs to its target's object: it is dropped when the object is gone,
/// and it ends (putting the property back) when the object is switched off. Starting a tween on a property
/// that is already tweening starts it over from the same resting value, so repeated punches never creep.
/// Looping tweens (pulse, bob without a duration) keep going when asked again, so a prompt that is fired every
/// step just keeps bobbing.
/// </summary>
public sealed partial class EffectRunner
{
    enum TweenKind { Punch, Pulse, Shake, Bob, FlashColor, FlashEmission, Swap, HeldSwap }

    struct Tween
    {
        public Component Target;
        public TweenProperty Property;
        public TweenKind Kind;
        public bool Unscaled;
        public float Elapsed, Duration, Period, Amount;
        public Vector3 Vector, BaseVector;
        public Color Color, BaseColor;
        public Material[] BaseMaterials;
        public object Owner;

        public readonly bool Loops => Kind is TweenKind.Pulse or TweenKind.Bob && Duration <= 0f;
    }

    readonly List<Tween> tweens = new();

    /// <summary>Tweens under way.</summary>
    public int TweenCount => tweens.Count;

    public bool IsTweening(Component target)
    {
        for (int i = 0; i < tweens.Count; i++) if (tweens[i].Target == target) return true;
        return false;
    }

    public bool IsTweening(Component target, TweenProperty property) => Find(target, property) >= 0;

    // ---- what reactions and code start ----------------------------------------------------

    /// <summary>Scales up by <paramref name="amount"/> (0.2 = 20 %) and back over <paramref name="duration"/>.</summary>
    public void PunchScale(Transform t, float amount, float duration)
        => Start(new Tween { Target = t, Property = TweenProperty.Scale, Kind = TweenKind.Punch, Amount = amount, Duration = duration });

    /// <summary>Breathes the scale up by <paramref name="amount"/> and back once a <paramref name="period"/>; with
    /// no duration it goes on while the object is shown.</summary>
    public void Pulse(Transform t, float amount, float period, float duration = 0f)
        => Start(new Tween { Target = t, Property = TweenProperty.Scale, Kind = TweenKind.Pulse, Amount = amount, Period = period, Duration = duration });

    /// <summary>Shakes the position along <paramref name="amplitude"/> (local axes, fading out) at
    /// <paramref name="frequency"/> swings a second.</summary>
    public void Shake(Transform t, Vector3 amplitude, float duration, float frequency = 18f)
        => Start(new Tween { Target = t, Property = TweenProperty.Position, Kind = TweenKind.Shake, Vector = amplitude, Duration = duration, Period = frequency });

    /// <summary>Moves out by <paramref name="offset"/> (local axes) and back once a <paramref name="period"/>;
    /// with no duration it goes on while the object is shown.</summary>
    public void Bob(Transform t, Vector3 offset, float period, float duration = 0f)
        => Start(new Tween { Target = t, Property = TweenProperty.Position, Kind = TweenKind.Bob, Vector = offset, Period = period, Duration = duration });

    /// <summary>Shows a graphic in <paramref name="color"/>, fading back to its own colour.</summary>
    public void Flash(Graphic g, Color color, float duration)
    {
        if (FlashesAllowed) Start(new Tween { Target = g, Property = TweenProperty.Color, Kind = TweenKind.FlashColor, Color = color, Duration = duration });
    }

    /// <summary>Makes a renderer glow in <paramref name="color"/>, fading out.</summary>
    public void Flash(MeshRenderer r, Color color, float duration)
    {
        if (FlashesAllowed) Start(new Tween { Target = r, Property = TweenProperty.Emission, Kind = TweenKind.FlashEmission, Color = color, Duration = duration });
    }

    /// <summary>The player may turn flashes off (they can hurt); the rest of a hit's feedback still plays.</summary>
    public bool FlashesAllowed => world.Host?.Settings.Flashes ?? true;

    /// <summary>Shows <paramref name="material"/> in every slot of a renderer for <paramref name="duration"/>, or for
    /// good when the duration is 0 or less (a running timed swap then returns to it).</summary>
    public void SwapMaterial(MeshRenderer r, Material material, float duration)
    {
        if (!r.Exists() || material == null) return;
        var original = OriginalMaterials(r);
        var shown = new Material[Math.Max(1, original.Length)];
        Array.Fill(shown, material);
        if (duration > 0f)
        {
            Start(new Tween { Target = r, Property = TweenProperty.Materials, Kind = TweenKind.Swap, Duration = duration, BaseMaterials = shown });
            return;
        }
        SetMaterials(r, shown);
    }

    /// <summary>Sets a graphic's colour; during a flash the flash ends on the new colour.</summary>
    public void SetColor(Graphic g, Color color)
    {
        int i = Find(g, TweenProperty.Color);
        if (i < 0) { g.Color = color; return; }
        var t = tweens[i];
        t.BaseColor = color;
        tweens[i] = t;
    }

    /// <summary>Sets a renderer's materials; during a swap the swap ends on the new ones.</summary>
    public void SetMaterials(MeshRenderer r, Material[] materials)
    {
        int i = Find(r, TweenProperty.Materials);
        if (i < 0) { r.Materials = materials; return; }
        var t = tweens[i];
        t.BaseMaterials = materials;
        tweens[i] = t;
    }

    /// <summary>The renderer's own materials: what it shows when no swap is on.</summary>
    public Material[] OriginalMaterials(MeshRenderer r)
    {
        int i = Find(r, TweenProperty.Materials);
        return i >= 0 ? tweens[i].BaseMaterials : r.Materials;
    }

    /// <summary>Puts every tweened property of a target back and stops its tweens.</summary>
    public void StopTweens(Component target)
    {
        for (int i = tweens.Count - 1; i >= 0; i--)
        {
            if (tweens[i].Target != target) continue;
            var t = tweens[i];
            tweens.RemoveAt(i);
            if (target.Exists()) Restore(in t);
        }
    }

    /// <summary>An effect step holds materials on show until it ends them (see <see cref="EndMaterialSwap"/>).</summary>
    internal void BeginMaterialSwap(MeshRenderer r, Material[] shown, object owner)
        => Start(new Tween { Target = r, Property = TweenProperty.Materials, Kind = TweenKind.HeldSwap, BaseMaterials = shown, Owner = owner });

    /// <summary>Puts the renderer's own materials back, unless another swap has taken over since.</summary>
    internal void EndMaterialSwap(MeshRenderer r, object owner)
    {
        int i = Find(r, TweenProperty.Materials);
        if (i < 0 || tweens[i].Owner != owner) return;
        var t = tweens[i];
        tweens.RemoveAt(i);
        if (r.Exists()) Restore(in t);
    }

    // ---- the runner -------------------------------------------------------------------------

    int Find(Component target, TweenProperty p)
    {
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].Target == target && tweens[i].Property == p) return i;
        return -1;
    }

    static bool OnInterface(Component c) => c is not MeshRenderer && c.GetComponentInParent<Canvas>() != null;

    void Start(Tween t)
    {
        var target = t.Target;
        if (!target.Exists() || !target.GameObject.ActiveInHierarchy) return;
        // What the caller passed as materials is what to show; the resting materials come from the renderer.
        var shown = t.BaseMaterials;
        t.Unscaled = OnInterface(target);
        int i = Find(target, t.Property);
        if (i >= 0)
        {
            var old = tweens[i];
            if (old.Loops && t.Loops && old.Kind == t.Kind)
            {
                // Asked again while it loops: carry on, with the latest settings.
                old.Amount = t.Amount; old.Period = t.Period; old.Vector = t.Vector;
                tweens[i] = old;
                return;
            }
            t.BaseVector = old.BaseVector;
            t.BaseColor = old.BaseColor;
            t.BaseMaterials = old.BaseMaterials;
            tweens[i] = t;
        }
        else
        {
            switch (t.Property)
            {
                case TweenProperty.Scale: t.BaseVector = ((Transform)target).LocalScale; break;
                case TweenProperty.Position: t.BaseVector = ((Transform)target).LocalPosition; break;
                case TweenProperty.Color: t.BaseColor = ((Graphic)target).Color; break;
                case TweenProperty.Emission: t.BaseColor = ((MeshRenderer)target).EmissionBoost; break;
                case TweenProperty.Materials: t.BaseMaterials = ((MeshRenderer)target).Materials; break;
            }
            i = tweens.Count;
            tweens.Add(t);
        }
        if (t.Property == TweenProperty.Materials) ((MeshRenderer)target).Materials = shown;
        Show(in t, 0f);
    }

    partial void UpdateTweensImpl(float scaledDt, float unscaledDt)
    {
        for (int i = tweens.Count - 1; i >= 0; i--)
        {
            var t = tweens[i];
            var target = t.Target;
            if (!target.Exists()) { tweens.RemoveAt(i); continue; }
            if (!target.GameObject.ActiveInHierarchy) { tweens.RemoveAt(i); Restore(in t); continue; }
            t.Elapsed += t.Unscaled ? unscaledDt : scaledDt;
            bool timed = t.Kind != TweenKind.HeldSwap && (t.Duration > 0f || !t.Loops);
            if (timed && t.Elapsed >= t.Duration)
            {
                tweens.RemoveAt(i);
                Restore(in t);
                continue;
            }
            tweens[i] = t;
            Show(in t, t.Duration > 0f ? t.Elapsed / t.Duration : 0f);
        }
    }

    static void Show(in Tween t, float k)
    {
        const float Tau = MathF.PI * 2f;
        switch (t.Kind)
        {
            case TweenKind.Punch:
                ((Transform)t.Target).LocalScale = t.BaseVector * (1f + t.Amount * MathF.Sin(MathF.PI * k));
                break;
            case TweenKind.Pulse:
                ((Transform)t.Target).LocalScale = t.BaseVector * (1f + t.Amount * Wave(t.Elapsed, t.Period));
                break;
            case TweenKind.Shake:
                ((Transform)t.Target).LocalPosition = t.BaseVector + t.Vector * (MathF.Sin(Tau * t.Period * t.Elapsed) * (1f - k));
                break;
            case TweenKind.Bob:
                ((Transform)t.Target).LocalPosition = t.BaseVector + t.Vector * Wave(t.Elapsed, t.Period);
                break;
            case TweenKind.FlashColor:
                ((Graphic)t.Target).Color = Color.Lerp(t.Color, t.BaseColor, k);
                break;
            case TweenKind.FlashEmission:
                ((MeshRenderer)t.Target).EmissionBoost = Color.Lerp(t.Color, t.BaseColor, k);
                break;
        }
    }

    // 0 at rest, 1 at the far end of each period, smooth both ways.
    static float Wave(float elapsed, float period)
        => period > 0f ? 0.5f - 0.5f * MathF.Cos(MathF.PI * 2f * elapsed / period) : 0f;

    static void Restore(in Tween t)
    {
        switch (t.Property)
        {
            case TweenProperty.Scale: ((Transform)t.Target).LocalScale = t.BaseVector; break;
            case TweenProperty.Position: ((Transform)t.Target).LocalPosition = t.BaseVector; break;
            case TweenProperty.Color: ((Graphic)t.Target).Color = t.BaseColor; break;
            case TweenProperty.Emission: ((MeshRenderer)t.Target).EmissionBoost = t.BaseColor; break;
            case TweenProperty.Materials: ((MeshRenderer)t.Target).Materials = t.BaseMaterials; break;
        }
    }

    partial void ClearTweensImpl() => tweens.Clear();
}
