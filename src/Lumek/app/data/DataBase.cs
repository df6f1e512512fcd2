namespace LumekGame.Data;

/// <summary>Base of every table asset. Name and ShowOrder only order the tables for whoever edits them.</summary>
public abstract class DataBase
{
    public string Name = "";
    public int ShowOrder;
}

/// <summary>Base of table rows; the flag is an editing aid that the game never reads.</summary>
public abstract class SortingObject
{
    public bool IsSelectedForMove { get; set; }
}

public class MinMaxData<T>
{
    public T Min = default!;
    public T Max = default!;
}

public sealed class MinMaxDataFloat : MinMaxData<float> { }

public sealed class MinMaxDataInt : MinMaxData<int> { }

/// <summary>An id with a display name. Two identifiers are equal when their ids are; the hash stays the object's own.</summary>
public sealed class Identifier
{
    public int Id;
    public string Name = "";

    public override bool Equals(object? obj) => obj is Identifier other && other.Id == Id;

    // Equality follows Id but hashing stays by reference, as the tables always did; never key a dictionary by it.
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
