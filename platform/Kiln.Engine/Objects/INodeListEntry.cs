namespace Kiln.Engine;

/// <summary>An entry of a <see cref="NodeList{T}"/>: where it sits, so that membership and removal are O(1).</summary>
internal interface INodeListEntry
{
    int ListSlot { get; set; }
}
