namespace Trellis.Engine;

/// <summary>One call made to an activity, as the desktop activity records it.</summary>
public sealed record ActivityCall(string Method, IReadOnlyList<object?> Args)
{
    /// <summary>The argument types as the activity side names them: String, boolean, int, long.</summary>
    public string Signature => string.Join(", ", Args.Select(TypeName));

    public static string TypeName(object? arg) => arg switch
    {
        null => "null",
        string => "String",
        bool => "boolean",
        int => "int",
        long => "long",
        float => "float",
        double => "double",
        byte[] => "byte[]",
        _ => arg.GetType().Name,
    };

    public override string ToString() => $"{Method}({Signature})";
}
