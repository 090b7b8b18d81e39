namespace CityBus.Engine.UI;


/// <summary>The pictures a scene may show: those its images name (shown or not yet) and those its scripts will show.</summary>
public static class ScenePictures
{
    public static HashSet<string> Named(IEnumerable<SceneObject> roots)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var images = new List<Image>();
        var scripts = new List<IShowsPictures>();
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(images, includeInactive: true);
            root.GetComponentsInChildren(scripts, includeInactive: true);
        }
        foreach (var image in images)
            if (!string.IsNullOrEmpty(image.Picture))
                names.Add(image.Picture);
        foreach (var script in scripts)
            script.AddPictures(names);
        names.Remove("");
        return names;
    }
}
