namespace Orrin.Engine.Content;

/// <summary>
/// A UI package: a loaded content archive whose templates are UI objects. Adding one registers it
/// with the UI toolkit by the archive's name; objects are then created from it by template name.
/// </summary>
public sealed class UIPackage
{
    private static UIPackageRegistry Registry => Engine.Current.Services.Get<UIPackageRegistry>();

    private UIPackage(string name, ContentArchive archive)
    {
        Name = name;
        Archive = archive;
    }

    public string Name { get; }
    public ContentArchive Archive { get; }

    /// <summary>Packages the current engine's UI toolkit has added so far, by name.</summary>
    public static IReadOnlyDictionary<string, UIPackage> AllAdded => Registry.Added;

    /// <summary>Adds the archive as a UI package under <paramref name="name"/> (default: the
    /// archive's name); gives the package already added under that name, or none for an unloaded archive.</summary>
    public static UIPackage? AddPackage(ContentArchive? archive, string? name = null)
    {
        if (archive is null || archive.IsDestroyed) return null;
        name ??= archive.Name;
        var registry = Registry;
        if (registry.TryGet(name, out var existing)) return existing;
        var package = new UIPackage(name, archive);
        registry.Add(package);
        return package;
    }

    public static UIPackage? GetByName(string name) => Registry.TryGet(name, out var p) ? p : null;

    public static bool RemovePackage(string name) => Registry.Remove(name);

    /// <summary>Names of the UI templates the package holds.</summary>
    public IEnumerable<string> TemplateNames => Archive.IsDestroyed
        ? Array.Empty<string>()
        : Archive.GetAllAssetNames().Where(n => AssetKinds.FromName(n) == AssetKind.Template).Select(n => ArchiveIndex.Stem(Path.GetFileName(n)));

    /// <summary>Creates a UI object from the template of that name; none when missing.</summary>
    /// <exception cref="InvalidDataException">The template names a component or field that does not exist.</exception>
    public SceneObject? CreateObject(string templateName, Transform? parent = null) =>
        Archive.LoadAsset<SceneTemplate>(templateName)?.Instantiate(parent);
}
