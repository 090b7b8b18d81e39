namespace CityBus.Engine;

using System.Numerics;
using CityBus.Engine.Physics;

/// <summary>
/// A scene object: name, tag, active flag, parent and ordered children, components, and its transform.
/// y is up, +z is forward, +x is right; rotations follow the right-hand rule about each axis in the
/// engine's maths, and the renderer mirrors x so that a positive turn about y looks clockwise from above.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();
    int bodyCount;
    SceneObject? parent;
    bool activeSelf = true;
    bool activeInHierarchy;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    public SceneObject(string name = "Object", string tag = DefaultTag)
    {
        Name = name;
        Tag = tag;
    }

    public string Name { get; set; }

    public string Tag { get; set; }

    /// <summary>The running game while the object is part of a loaded scene or kept across loads.</summary>
    public Game? Game { get; private set; }

    public bool IsPersistent { get; internal set; }

    public bool IsDestroyed { get; private set; }

    internal bool DestroyPending { get; set; }

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public int ChildCount => children.Count;

    public SceneObject GetChild(int index) => children[index];

    public SceneObject Root => parent == null ? this : parent.Root;

    // ---- activity ----

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its parents are active (and it lives in a running game).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        if (Game != null)
            RefreshActivity();
    }

    internal void RefreshActivity()
    {
        bool now = Game != null && !IsDestroyed && activeSelf && (parent == null || parent.activeInHierarchy);
        if (now == activeInHierarchy)
            return;
        activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < components.Count; i++)
                components[i].HandleActivated();
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
                components[i].HandleDeactivated();
        }
        for (int i = 0; i < children.Count; i++)
            children[i].RefreshActivity();
    }

    // ---- hierarchy ----

    /// <summary>Adds a child at the end of the children (or moves it here), keeping its local transform.</summary>
    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this);
        return child;
    }

    public void SetParent(SceneObject? newParent)
    {
        if (newParent == parent)
            return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'");
        if (parent != null)
            parent.children.Remove(this);
        else
            Game?.Scenes.RemoveRoot(this);
        parent = newParent;
        TransformChanged();
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (newParent.Game != Game)
                SetGameRecursive(newParent.Game);
        }
        else
        {
            Game?.Scenes.AddRoot(this);
        }
        RefreshActivity();
    }

    internal void SetGameRecursive(Game? game)
    {
        if (Game == game)
            return;
        if (game == null)
            DeactivateSubtree();
        Game = game;
        foreach (var child in children)
            child.SetGameRecursive(game);
    }

    void DeactivateSubtree()
    {
        if (!activeInHierarchy)
            return;
        activeInHierarchy = false;
        foreach (var c in components)
            c.HandleDeactivated();
        foreach (var child in children)
            child.DeactivateSubtree();
    }

    /// <summary>The first child with this exact name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in children)
            if (child.Name == name)
                return child;
        return null;
    }

    /// <summary>Finds a descendant by a path of child names separated by '/', e.g. "body/BackLightFlare".</summary>
    public SceneObject? FindByPath(string path)
    {
        SceneObject? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(part);
            if (current == null)
                return null;
        }
        return current;
    }

    /// <summary>Whether this object is <paramref name="ancestor"/> itself or hangs somewhere below it.</summary>
    public bool IsWithin(SceneObject ancestor)
    {
        for (var o = this; o != null; o = o.parent)
        {
            if (o == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public SceneObject? FindDescendant(string name, bool includeInactive = true)
    {
        if (Name == name && (includeInactive || activeInHierarchy))
            return this;
        foreach (var child in children)
        {
            var found = child.FindDescendant(name, includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>"/Root/Child/Grandchild".</summary>
    public string Path => parent == null ? "/" + Name : parent.Path + "/" + Name;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.OwnerOrNull != null)
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.OwnerOrNull.Name}'");
        component.Attach(this);
        components.Add(component);
        if (component is RigidBody)
            bodyCount++;
        if (activeInHierarchy)
            component.HandleActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c))
                return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t)
                results.Add(t);
    }

    /// <summary>This object's component or the first one found below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && Game != null && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && Game != null && !activeInHierarchy)
            return;
        GetComponents(results);
        foreach (var child in children)
            child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// The rigid body on this object or the nearest parent with one, as <see cref="GetComponentInParent{T}"/> finds
    /// it, but passing objects without a body at once: a city's thousand static colliders may sit on one object.
    /// </summary>
    internal RigidBody? RigidBodyInParent()
    {
        for (var o = this; o != null; o = o.parent)
        {
            if (o.bodyCount > 0 && o.GetComponent<RigidBody>() is { } body)
                return body;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var found = o.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>Calls the public method of this name on every script of the object that has one.</summary>
    public void SendMessage(string method)
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ScriptComponent s)
                Game?.Methods.TryInvoke(s, method);
    }

    /// <summary>Calls the public one-argument method of this name on every script of the object that has one.</summary>
    public void SendMessage<T>(string method, T argument)
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ScriptComponent s)
                Game?.Methods.TryInvoke(s, method, argument);
    }

    // ---- destruction ----

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyPending)
            return;
        if (Game == null)
        {
            DestroyNow();
            return;
        }
        DestroyPending = true;
        Game.QueueDestroy(this);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        foreach (var child in children.ToArray())
            child.DestroyNow();
        if (activeInHierarchy)
        {
            activeInHierarchy = false;
            foreach (var c in components)
                c.HandleDeactivated();
        }
        IsDestroyed = true;
        foreach (var c in components)
            c.HandleDestroyed();
        if (parent != null && !parent.IsDestroyed)
            parent.children.Remove(this);
        else if (parent == null)
            Game?.Scenes.RemoveRoot(this);
        Game = null;
    }

    // ---- transform ----

    /// <summary>
    /// Counts the changes of this object's local transform and parent, so the physics can tell with one comparison
    /// per link whether game code moved an object or one of its parents since it last looked.
    /// </summary>
    internal int TransformVersion { get; private set; }

    /// <summary>How many static colliders watch this object (it is theirs or one of their parents).</summary>
    internal int StaticWatches { get; set; }

    void TransformChanged()
    {
        TransformVersion++;
        // Only then does the physics look at its static colliders again: a city has thousands, nearly all still.
        if (StaticWatches > 0)
            Game?.Physics.NoteStaticMoved();
    }

    void SetLocalPosition(Vector3 value)
    {
        if (value != localPosition)
        {
            localPosition = value;
            TransformChanged();
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => SetLocalPosition(value);
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var normalised = Quaternion.Normalize(value);
            if (normalised != localRotation)
            {
                localRotation = normalised;
                TransformChanged();
            }
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (value != localScale)
            {
                localScale = value;
                TransformChanged();
            }
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y), each in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
        set
        {
            if (parent == null)
            {
                SetLocalPosition(value);
                return;
            }
            Matrix4x4.Invert(parent.LocalToWorld, out var toParent);
            SetLocalPosition(Vector3.Transform(value, toParent));
        }
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 WorldEulerAngles
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(new Vector3(0, 1, 0), Rotation);

    /// <summary>
    /// Scale, then rotation, then translation (row vectors). Built in place rather than as the product of three
    /// matrices: every object's place in the world is made of these, many times a step.
    /// </summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(localRotation);
            var s = localScale;
            m.M11 *= s.X;
            m.M12 *= s.X;
            m.M13 *= s.X;
            m.M21 *= s.Y;
            m.M22 *= s.Y;
            m.M23 *= s.Y;
            m.M31 *= s.Z;
            m.M32 *= s.Z;
            m.M33 *= s.Z;
            m.M41 = localPosition.X;
            m.M42 = localPosition.Y;
            m.M43 = localPosition.Z;
            return m;
        }
    }

    public Matrix4x4 LocalToWorld => parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;

    /// <summary>Moves along the object's own axes (local space), like walking forward.</summary>
    public void Translate(Vector3 localOffset) => Position += Vector3.Transform(localOffset, Rotation);

    /// <summary>Moves along world axes.</summary>
    public void TranslateWorld(Vector3 offset) => Position += offset;

    /// <summary>Turns about the object's own axes by Euler angles in degrees (z, then x, then y).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * EulerAngles.ToQuaternion(eulerDegrees);

    /// <summary>Turns about an axis of the object's own space by degrees.</summary>
    public void Rotate(Vector3 localAxis, float degrees) =>
        LocalRotation = localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), degrees * MathF.PI / 180f);

    /// <summary>Turns about a world axis by degrees.</summary>
    public void RotateWorld(Vector3 worldAxis, float degrees) =>
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * MathF.PI / 180f) * Rotation;

    /// <summary>Turns the object so its forward points at a world position.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = EulerAngles.LookRotation(Vector3.Normalize(dir), new Vector3(0, 1, 0));
    }

    public override string ToString() => $"SceneObject '{Name}'";
}
