namespace Plorvex.Level;

/// <summary>
/// Remembers which objects were shattered during the current physics step. Contacts of one step
/// all arrive before the struck object can be destroyed (removal waits until the step is over),
/// so a second contact, or a second explosion reaching the same victim, would otherwise break it
/// again and leave two sets of fragments. Ask <see cref="TryBegin"/> before shattering and skip
/// the object when it answers false; call <see cref="Clear"/> once the step's removals are done.
/// </summary>
public sealed class ShatterOnce<TKey> where TKey : notnull
{
    readonly HashSet<TKey> m_shattered;

    public ShatterOnce() => m_shattered = new HashSet<TKey>();

    public ShatterOnce(IEqualityComparer<TKey> comparer) => m_shattered = new HashSet<TKey>(comparer);

    /// <summary>True the first time a key is seen since the last Clear, false after that.</summary>
    public bool TryBegin(TKey key) => m_shattered.Add(key);

    public bool Contains(TKey key) => m_shattered.Contains(key);

    public int Count => m_shattered.Count;

    public void Clear() => m_shattered.Clear();
}
