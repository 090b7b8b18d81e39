namespace CityBus.Engine.Assets;

using System.Diagnostics.CodeAnalysis;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Assets.Pictures;
using CityBus.Engine.Assets.Sounds;

/// <summary>
/// Generated meshes, pictures and sounds by name, so scene files can refer to them as text. The catalogue starts
/// empty: whoever sets the game up registers its recipes (a name, a build function and the settings it takes).
/// Each asset is built the first time it is asked for and then kept: asking again (from any thread) returns the
/// same instance. One catalogue belongs to one running game; fill it before the game asks for anything.
/// <para>
/// Names: a recipe, optionally with settings after a colon, <c>recipe:key=value,key=value</c>. Recipe and keys
/// ignore case; numbers use a dot for decimals; colours are <c>#RRGGBB</c> or <c>#RRGGBBAA</c>; settings left out
/// take their defaults, so <c>building</c> and <c>building:w=20</c> are the same asset.
/// </para>
/// </summary>
public sealed class AssetCatalogue
{
    private readonly RecipeBook<ModelData> meshes = new("mesh");
    private readonly RecipeBook<ImageData> pictures = new("picture");
    private readonly RecipeBook<AudioClipData> sounds = new("sound");

    /// <summary>The mesh recipes' names (each buildable as it is, with its defaults).</summary>
    public IReadOnlyList<string> MeshNames => meshes.Names;

    public IReadOnlyList<string> PictureNames => pictures.Names;

    public IReadOnlyList<string> SoundNames => sounds.Names;

    /// <summary>
    /// Registers a mesh recipe under <paramref name="name"/> (lower case, no settings) taking <paramref name="settings"/>.
    /// A name given twice, or one that no look-up could reach, is refused.
    /// </summary>
    public void AddMesh(string name, Func<RecipeSettings, ModelData> build, params RecipeSetting[] settings) => meshes.Add(name, build, settings);

    public void AddPicture(string name, Func<RecipeSettings, ImageData> build, params RecipeSetting[] settings) => pictures.Add(name, build, settings);

    public void AddSound(string name, Func<RecipeSettings, AudioClipData> build, params RecipeSetting[] settings) => sounds.Add(name, build, settings);

    public bool TryGetMesh(string name, [NotNullWhen(true)] out ModelData? model) => meshes.TryGet(name, out model, out _);

    /// <summary>As <see cref="TryGetMesh(string, out ModelData)"/>, saying what is wrong with a name that fails.</summary>
    public bool TryGetMesh(string name, [NotNullWhen(true)] out ModelData? model, out string error) => meshes.TryGet(name, out model, out error);

    public bool TryGetPicture(string name, [NotNullWhen(true)] out ImageData? picture) => pictures.TryGet(name, out picture, out _);

    public bool TryGetPicture(string name, [NotNullWhen(true)] out ImageData? picture, out string error) =>
        pictures.TryGet(name, out picture, out error);

    public bool TryGetSound(string name, [NotNullWhen(true)] out AudioClipData? clip) => sounds.TryGet(name, out clip, out _);

    public bool TryGetSound(string name, [NotNullWhen(true)] out AudioClipData? clip, out string error) => sounds.TryGet(name, out clip, out error);

    public ModelData GetMesh(string name) => meshes.TryGet(name, out var model, out string error) ? model : throw new KeyNotFoundException(error);

    public ImageData GetPicture(string name) => pictures.TryGet(name, out var picture, out string error) ? picture : throw new KeyNotFoundException(error);

    public AudioClipData GetSound(string name) => sounds.TryGet(name, out var clip, out string error) ? clip : throw new KeyNotFoundException(error);

    /// <summary>
    /// Builds every registered asset with its defaults, spread over the machine's cores, so later look-ups are
    /// instant. Call it from a loading thread; the results are the same as building one by one.
    /// </summary>
    public void BuildAll()
    {
        var jobs = new List<Action>();
        jobs.AddRange(MeshNames.Select(name => (Action)(() => GetMesh(name))));
        jobs.AddRange(PictureNames.Select(name => (Action)(() => GetPicture(name))));
        jobs.AddRange(SoundNames.Select(name => (Action)(() => GetSound(name))));
        // The last registered (sounds, which are the slowest) first, so they do not end up last on one core.
        jobs.Reverse();
        Parallel.ForEach(jobs, job => job());
    }
}
