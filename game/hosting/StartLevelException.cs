/// <summary>A preview asked for a level the configured list does not have.</summary>
public sealed class StartLevelException(int index, int count)
    : Exception($"there is no level {index + 1}: the list has {count} levels (numbered from 1)")
{
    public int Index { get; } = index;
    public int Count { get; } = count;
}
