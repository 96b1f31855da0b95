namespace Quillfray.Server.Social;

/// <summary>
/// The members a profile query asks for, parsed from its <c>fields</c> text, e.g.
/// "id,name,picture,friends{name,id,picture}". Top level: id, name, picture, friends; inside friends{...}: id, name,
/// picture. Without a list, a profile answers id and name, and so does a bare "friends".
/// </summary>
public sealed record ProfileFields(IReadOnlyList<string> Members, IReadOnlyList<string> FriendMembers)
{
    public const int MaxLength = 256;

    private static readonly string[] DefaultMembers = ["id", "name"];
    private static readonly HashSet<string> EntryMembers = new(["id", "name", "picture"], StringComparer.Ordinal);

    /// <summary>Parses a fields text; null when it is malformed or names an unknown member (<paramref name="error"/> says which).</summary>
    public static ProfileFields? Parse(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            return new ProfileFields(DefaultMembers, DefaultMembers);
        }

        if (text.Length > MaxLength)
        {
            error = $"fields is longer than {MaxLength} characters";
            return null;
        }

        var members = new List<string>();
        IReadOnlyList<string> friendMembers = DefaultMembers;
        var parts = SplitTopLevel(text);
        if (parts is null)
        {
            error = "unbalanced braces in fields";
            return null;
        }

        foreach (var part in parts.Select(p => p.Trim()))
        {
            var brace = part.IndexOf('{', StringComparison.Ordinal);
            var name = (brace < 0 ? part : part[..brace]).Trim();
            if (brace >= 0 && !part.EndsWith('}'))
            {
                error = $"Tried accessing nonexisting field ({part})";
                return null;
            }

            if (name == "friends")
            {
                if (brace >= 0)
                {
                    var inner = part[(brace + 1)..^1].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                    var unknown = inner.FirstOrDefault(m => !EntryMembers.Contains(m));
                    if (unknown is not null || inner.Length == 0)
                    {
                        error = $"Tried accessing nonexisting field ({unknown ?? "friends{}"})";
                        return null;
                    }

                    friendMembers = inner.Distinct(StringComparer.Ordinal).ToList();
                }
            }
            else if (brace >= 0 || !EntryMembers.Contains(name))
            {
                error = $"Tried accessing nonexisting field ({part})";
                return null;
            }

            if (!members.Contains(name))
            {
                members.Add(name);
            }
        }

        return new ProfileFields(members, friendMembers);
    }

    /// <summary>Splits at the commas outside braces; null on unbalanced or nested braces.</summary>
    private static List<string>? SplitTopLevel(string text)
    {
        var parts = new List<string>();
        var depth = 0;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            var c = i < text.Length ? text[i] : ',';
            depth += c switch { '{' => 1, '}' => -1, _ => 0 };
            if (depth is < 0 or > 1)
            {
                return null;
            }

            if (c == ',' && depth == 0)
            {
                if (i > start && !string.IsNullOrWhiteSpace(text[start..i]))
                {
                    parts.Add(text[start..i]);
                }

                start = i + 1;
            }
        }

        return depth == 0 ? parts : null;
    }
}
