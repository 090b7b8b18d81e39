namespace CityBus.Engine.Raylib;

using System.Numerics;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Rendering;

/// <summary>
/// Which parts of its model a renderer draws, and where: with <see cref="MeshRenderer.Part"/> set, that part (and
/// the pieces a big part is split into) with its pivot at the object's origin; otherwise every part at its rest
/// place in the model. Either way the parts that <see cref="MeshRenderer.HiddenParts"/> names are left out.
/// These checks run for every part of every drawn model each frame, so they allocate nothing.
/// </summary>
public static class PartSelection
{
    /// <summary>True when <paramref name="partName"/> is the part <paramref name="part"/> or one of its split pieces ("name.1", ...).</summary>
    public static bool IsPiece(string partName, string part) =>
        partName.Length == part.Length
            ? string.Equals(partName, part, StringComparison.Ordinal)
            : partName.Length > part.Length && partName[part.Length] == '.' && partName.StartsWith(part, StringComparison.Ordinal);

    /// <summary>True when an entry of <paramref name="hidden"/> begins the part's name.</summary>
    public static bool IsHidden(string partName, List<string>? hidden)
    {
        if (hidden == null)
            return false;
        for (int i = 0; i < hidden.Count; i++)
        {
            string entry = hidden[i];
            if (!string.IsNullOrEmpty(entry) && partName.StartsWith(entry, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>Whether the renderer draws the part of this name.</summary>
    public static bool Draws(MeshRenderer renderer, string partName)
    {
        string? part = renderer.Part;
        if (!string.IsNullOrEmpty(part) && !IsPiece(partName, part))
            return false;
        return !IsHidden(partName, renderer.HiddenParts);
    }

    /// <summary>True when the renderer draws one part on its own rather than the whole model.</summary>
    public static bool IsSinglePart(MeshRenderer renderer) => !string.IsNullOrEmpty(renderer.Part);

    /// <summary>
    /// Where a drawn part's mesh goes in the renderer's object: its rest place in the model for a whole model,
    /// the object's origin for a single part.
    /// </summary>
    public static Matrix4x4 Placement(MeshRenderer renderer, Vector3 restPivot) =>
        IsSinglePart(renderer) ? Matrix4x4.Identity : Matrix4x4.CreateTranslation(restPivot);

    /// <summary>
    /// The box around what the renderer draws of the model, in its object's space: the model at rest less its hidden
    /// parts, or the single part about its pivot. Empty (default) when it draws nothing.
    /// </summary>
    public static MeshBounds DrawnBounds(MeshRenderer renderer, ModelData model)
    {
        bool single = IsSinglePart(renderer);
        if (!single && renderer.HiddenParts.Count == 0)
            return model.Bounds;
        MeshBounds bounds = default;
        bool any = false;
        var parts = model.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.Mesh.VertexCount == 0 || !Draws(renderer, part.Name))
                continue;
            var placed = single ? part.Mesh.Bounds : part.Mesh.Bounds.Offset(model.PivotInModel(part));
            bounds = any ? bounds.Union(placed) : placed;
            any = true;
        }
        return bounds;
    }

    /// <summary>True when the model has the renderer's single part (always true for a whole-model renderer).</summary>
    public static bool HasSelectedPart(MeshRenderer renderer, ModelData model)
    {
        string? part = renderer.Part;
        if (string.IsNullOrEmpty(part))
            return true;
        var parts = model.Parts;
        for (int i = 0; i < parts.Count; i++)
            if (IsPiece(parts[i].Name, part))
                return true;
        return false;
    }
}
