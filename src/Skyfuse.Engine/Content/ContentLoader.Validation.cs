using System.Reflection;

namespace Skyfuse.Engine;

// Checking a whole folder at once, for the content check command and the tests that keep content loading.
public sealed partial class ContentLoader
{

    /// <summary>Loads every scene and template of a content folder and returns every problem found (none: all loads).</summary>
    public static IReadOnlyList<ContentError> ValidateAll(string folder, params Assembly[] assemblies)
    {
        var errors = new ErrorList();
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            errors.Add(folder ?? "", "$", "expected a content folder, but it does not exist");
            return errors.Items;
        }
        ContentSettings settings;
        try { settings = ContentSettings.Load(folder); }
        catch (ContentException e) { errors.AddRange(e.Errors); settings = new ContentSettings(); }
        var loader = new ContentLoader(folder, assemblies, settings);
        foreach (var e in loader.Validate()) errors.Add(e);
        return errors.Items;
    }

    /// <summary>Loads every scene, template and menu of this loader's folder and returns every problem found.</summary>
    public IReadOnlyList<ContentError> Validate()
    {
        var errors = new ErrorList();
        try { _ = new ContentScenes(this); }
        catch (ContentException e) { errors.AddRange(e.Errors); }
        foreach (var t in TemplateNames)
        {
            try { Template(t); }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        foreach (var s in SceneFileNames)
        {
            try { CheckScene(s); }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        try { CheckMenus(); }
        catch (ContentException e) { errors.AddRange(e.Errors); }
        return errors.Items;
    }
}
