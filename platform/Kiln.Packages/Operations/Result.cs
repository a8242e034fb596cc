namespace Kiln.Packages;

/// <summary>A value, or the reason there is none: the layer's answer where a failure is an ordinary outcome.</summary>
internal readonly record struct Result<T>(T? Value, string? Error) where T : class
{
    public static Result<T> Ok(T value) => new(value, null);

    public static Result<T> Fail(string error) => new(null, error);
}
