using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>Copies of templates (or of live objects) enter the scene as one batch, like a small scene load.</summary>
public sealed partial class World
{
    /// <summary>Told the template of every copy made (the level bench counts copies by template).</summary>
    internal Action<GameObject> CopyMade;

    internal GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform parent, bool keepPose)
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "Instantiate was given no template.");
        current = this;
        CopyMade?.Invoke(original);
        BeginBuild();
        GameObject copy;
        try
        {
            copy = TemplateCopier.Copy(original, this);
            if (parent != null) copy.Transform.SetParent(parent, false);
            if (!keepPose)
            {
                copy.Transform.Position = position;
                copy.Transform.Rotation = rotation;
            }
            else if (parent == null && !original.IsTemplate)
            {
                copy.Transform.Position = original.Transform.Position;
                copy.Transform.Rotation = original.Transform.Rotation;
            }
        }
        finally { EndBuild(); }
        return copy;
    }
}
