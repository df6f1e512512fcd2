namespace LumekGame.Core;

/// <summary>Two values as one stream payload.</summary>
public class Param2<T1, T2>
{
    public Param2(T1 param0, T2 param1)
    {
        Param0 = param0;
        Param1 = param1;
    }

    public T1 Param0 { get; set; }
    public T2 Param1 { get; set; }
}

/// <summary>Three values as one stream payload.</summary>
public class Param3<T1, T2, T3>
{
    public Param3(T1 param0, T2 param1, T3 param2)
    {
        Param0 = param0;
        Param1 = param1;
        Param2 = param2;
    }

    public T1 Param0 { get; set; }
    public T2 Param1 { get; set; }
    public T3 Param2 { get; set; }
}
