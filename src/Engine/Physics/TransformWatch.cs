namespace CityBus.Engine.Physics;

/// <summary>
/// Remembers the local transforms of an object and its parents, so the physics can tell cheaply whether game
/// code moved it (or re-parented it) since the physics last placed or read it.
/// </summary>
internal sealed class TransformWatch
{
    struct Link
    {
        public SceneObject Object;
        public SceneObject? Parent;
        public int Version;
    }

    Link[] links = new Link[4];
    int count;
    SceneObject? stopAt;
    bool marked;

    /// <summary>Records the chain from <paramref name="obj"/> up to the root, or up to (without) <paramref name="stop"/>.</summary>
    public void Capture(SceneObject obj, SceneObject? stop = null)
    {
        Release();
        stopAt = stop;
        count = 0;
        for (var o = obj; o != null && o != stop; o = o.Parent)
        {
            if (count == links.Length)
                Array.Resize(ref links, count * 2);
            ref var link = ref links[count++];
            link.Object = o;
            link.Parent = o.Parent;
            link.Version = o.TransformVersion;
        }
    }

    /// <summary>
    /// Records the whole chain of a static collider's object and marks every object on it, so that a change to
    /// any of them tells the physics world at once instead of the world asking every static at every step.
    /// </summary>
    public void CaptureMarked(SceneObject obj)
    {
        Capture(obj);
        marked = true;
        for (int i = 0; i < count; i++)
            links[i].Object.StaticWatches++;
    }

    /// <summary>Takes back the marks of <see cref="CaptureMarked"/>: the collider is no longer static.</summary>
    public void Release()
    {
        if (!marked)
            return;
        marked = false;
        for (int i = 0; i < count; i++)
            links[i].Object.StaticWatches--;
    }

    public bool HasChanged()
    {
        for (int i = 0; i < count; i++)
        {
            ref var link = ref links[i];
            var o = link.Object;
            if (o.TransformVersion != link.Version || o.Parent != link.Parent)
                return true;
        }
        return false;
    }

    public SceneObject? StopAt => stopAt;
}
