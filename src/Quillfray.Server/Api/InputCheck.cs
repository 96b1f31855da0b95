using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>Collects what is wrong with a request, member by member, for the error envelope's details.</summary>
public sealed class InputCheck
{
    private Dictionary<string, List<string>>? _problems;

    /// <summary>The error to answer, or null when every check passed.</summary>
    public ApiError? Error => _problems is null ? null : ApiError.Invalid(_problems);

    public InputCheck Fail(string field, string message)
    {
        _problems ??= new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (!_problems.TryGetValue(field, out var messages))
        {
            messages = [];
            _problems.Add(field, messages);
        }

        messages.Add(message);
        return this;
    }

    /// <summary>A text of <paramref name="minLength"/> to <paramref name="maxLength"/> characters; null counts as empty.</summary>
    public InputCheck Length(string field, string? value, int minLength, int maxLength)
    {
        var length = value?.Length ?? 0;
        if (length < minLength || length > maxLength)
        {
            Fail(field, minLength == 0 ? $"must be at most {maxLength} characters" : $"must be {minLength} to {maxLength} characters");
        }

        return this;
    }

    public InputCheck Range(string field, long value, long min, long max)
    {
        if (value < min || value > max)
        {
            Fail(field, $"must be between {min} and {max}");
        }

        return this;
    }

    public InputCheck Count<T>(string field, IReadOnlyCollection<T> items, int max)
    {
        if (items.Count > max)
        {
            Fail(field, $"must hold at most {max} items");
        }

        return this;
    }

    public InputCheck That(bool condition, string field, string message) => condition ? this : Fail(field, message);
}
