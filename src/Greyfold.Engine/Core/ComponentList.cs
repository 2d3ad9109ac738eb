using System.Collections;

namespace Greyfold.Engine;

/// <summary>
/// An object's components, read-only. <c>foreach</c> over it uses the list's own struct enumerator, so walking the
/// components each frame makes no garbage (the interface's enumerator would be boxed).
/// </summary>
public readonly struct ComponentList(List<Component> items) : IReadOnlyList<Component>
{
    public int Count => items.Count;

    public Component this[int index] => items[index];

    public List<Component>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
