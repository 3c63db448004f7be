namespace Skyfuse.Engine;

public sealed partial class EffectRunner
{
    partial void UpdateTweensImpl(float scaledDt, float unscaledDt) { }
    partial void ClearTweensImpl() { }
}
