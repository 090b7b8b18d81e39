namespace CityBus.Engine.SceneFiles;

using System.Runtime.CompilerServices;

/// <summary>
/// The second pass of a build: references and handler bindings, resolved once the whole tree exists. A field
/// written again later (a prefab's value, then an override) cancels what its earlier value left pending, so
/// the last value written wins, as it does for plain values.
/// </summary>
internal sealed class PendingReferences
{
    readonly List<Pending> pending = new();
    readonly Dictionary<FieldKey, List<Pending>> byField = new();
    FieldKey? current;

    public int Count => pending.Count;

    /// <summary>Forgets what an earlier value of this field left pending.</summary>
    public void Cancel(object instance, MemberBinding member)
    {
        if (byField.Count == 0 || !byField.Remove(new FieldKey(instance, member), out var earlier))
            return;
        foreach (var p in earlier)
            p.Cancelled = true;
    }

    /// <summary>Marks the field being written, so pending work is filed under it; nested data fields stay under the outer one.</summary>
    public bool BeginField(object instance, MemberBinding member)
    {
        if (current != null)
            return false;
        current = new FieldKey(instance, member);
        return true;
    }

    public void EndField(bool began)
    {
        if (began)
            current = null;
    }

    public void Add(Action resolve)
    {
        var p = new Pending(resolve);
        pending.Add(p);
        if (current is not { } key)
            return;
        if (!byField.TryGetValue(key, out var list))
            byField[key] = list = new List<Pending>(1);
        list.Add(p);
    }

    /// <summary>Resolves everything, in the order it was written; the first failure stops the build.</summary>
    public void ResolveAll(Action<int, int>? progress = null)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            if (!pending[i].Cancelled)
                pending[i].Resolve();
            progress?.Invoke(i + 1, pending.Count);
        }
        pending.Clear();
        byField.Clear();
    }

    sealed class Pending(Action resolve)
    {
        public Action Resolve { get; } = resolve;

        public bool Cancelled { get; set; }
    }

    readonly struct FieldKey(object instance, MemberBinding member) : IEquatable<FieldKey>
    {
        readonly object instance = instance;
        readonly MemberBinding member = member;

        // By identity: data records compare by value, but each instance is its own field owner.
        public bool Equals(FieldKey other) => ReferenceEquals(instance, other.instance) && ReferenceEquals(member, other.member);

        public override bool Equals(object? obj) => obj is FieldKey other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(instance), RuntimeHelpers.GetHashCode(member));
    }
}
