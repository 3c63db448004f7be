using System.Reflection;

namespace Skyfuse.Engine;

// Checking a whole folder at once, for the content check command and the tests that keep content loading.
public sealed partial class ContentLoader
{

    /// <summary>Loads every scene and template of a content folder and returns every problem found (none: all loads).</summary>
    public static IReadOnlyList<ContentError> ValidateAll(string folder, params Assembly[] assemblies)
        => ValidateAll(folder, null, assemblies);

    /// <summary>As <see cref="ValidateAll(string, Assembly[])"/>, with every model name checked against the host's models.</summary>
    public static IReadOnlyList<ContentError> ValidateAll(string folder, IReadOnlySet<string> modelNames, params Assembly[] assemblies)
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
        var loader = new ContentLoader(folder, assemblies, settings) { ModelNames = modelNames };
        foreach (var e in loader.Validate()) errors.Add(e);
        return errors.Items;
    }

    /// <summary>
    /// Every file of a content folder the game reads (relative, with forward slashes): settings.json and build.json,
    /// and every .json under scenes/, bases/, templates/ and ui/.
    /// </summary>
    public static IReadOnlyList<string> ContentFiles(string folder)
    {
        var files = new List<string>();
        foreach (var f in new[] { SettingsFile, BuildFile })
            if (File.Exists(Path.Combine(folder, f))) files.Add(f);
        foreach (var sub in new[] { ScenesFolder, BasesFolder, TemplatesFolder, UiFolder })
        {
            var dir = Path.Combine(folder, sub);
            if (!Directory.Exists(dir)) continue;
            files.AddRange(Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
                .OrderBy(f => f, StringComparer.Ordinal));
        }
        return files;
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
        // A base is checked through the scenes made on it; one no scene uses yet is checked by itself.
        foreach (var b in BaseNames)
        {
            if (IsBaseUsed(b)) continue;
            try { CheckBase(b); }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        return errors.Items;
    }
}
