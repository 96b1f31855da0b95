using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>What an endpoint answers: a result model or an application error.</summary>
public readonly struct Outcome<T>
    where T : class
{
    private Outcome(T? value, ApiError? error)
    {
        Value = value;
        Error = error;
    }

    public T? Value { get; }

    public ApiError? Error { get; }

    public static implicit operator Outcome<T>(T value) => new(value, null);

    public static implicit operator Outcome<T>(ApiError error) => new(null, error);
}
