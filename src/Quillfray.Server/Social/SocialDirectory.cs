/*
 * Holds the demo accounts and who is friends with whom, checked in full before anyone can query
 * them. Load turns the seed's JSON into plain lists and passes them to the constructor, which
 * validates them and builds the lookups by id, by name and by friend. Broken rules on ids, names
 * or friendships throw InvalidDataException, so no half-valid directory is created. The lookups
 * are not changed after construction, which lets concurrent requests read them without a lock.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillfray.Server.Social;

/// <summary>A demo account of the social-network stand-in.</summary>
public sealed record SocialAccount(string Id, string Name);

/// <summary>
/// The stand-in's accounts and friendships, loaded once from a seed file and read-only afterwards. Friendships are
/// mutual; each account's friends are listed in the order the accounts appear in the seed.
/// </summary>
public sealed class SocialDirectory
{
    private readonly Dictionary<string, SocialAccount> _byId;
    /// <summary>
    /// Ignores case, so "Ann" and "ann" in one seed count as the same name and are refused.
    /// </summary>
    private readonly Dictionary<string, SocialAccount> _byName;
    private readonly Dictionary<string, IReadOnlyList<SocialAccount>> _friends;

    public SocialDirectory(IReadOnlyList<SocialAccount> accounts, IReadOnlyList<(string First, string Second)> friendships)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        ArgumentNullException.ThrowIfNull(friendships);
        Accounts = accounts;
        _byId = new Dictionary<string, SocialAccount>(StringComparer.Ordinal);
        _byName = new Dictionary<string, SocialAccount>(StringComparer.OrdinalIgnoreCase);
        foreach (var account in accounts)
        {
            if (!IsValidId(account.Id))
            {
                throw new InvalidDataException($"Social seed: account id \"{account.Id}\" must be 1-32 digits.");
            }

            if (string.IsNullOrWhiteSpace(account.Name))
            {
                throw new InvalidDataException($"Social seed: account {account.Id} has no name.");
            }

            if (!_byId.TryAdd(account.Id, account))
            {
                throw new InvalidDataException($"Social seed: account id {account.Id} appears twice.");
            }

            if (!_byName.TryAdd(account.Name, account))
            {
                throw new InvalidDataException($"Social seed: account name \"{account.Name}\" appears twice.");
            }
        }

        // Built after the loop above has ruled out duplicate ids, on which ToDictionary would
        // throw. The sets absorb repeats: listing both 1-2 and 2-1 still leaves one link on each
        // side.
        var links = accounts.ToDictionary(a => a.Id, _ => new HashSet<string>(StringComparer.Ordinal), StringComparer.Ordinal);
        foreach (var (first, second) in friendships)
        {
            if (!_byId.ContainsKey(first) || !_byId.ContainsKey(second))
            {
                throw new InvalidDataException($"Social seed: friendship {first}-{second} names an unknown account.");
            }

            if (first == second)
            {
                throw new InvalidDataException($"Social seed: account {first} cannot be its own friend.");
            }

            // Stored in both directions, so the seed needs each pair just once.
            links[first].Add(second);
            links[second].Add(first);
        }

        // Filtering the account list, not walking the link set, is what gives seed order: with
        // accounts 1, 2, 3 and friendships 3-1 and 1-2, the friends of 1 are 2, then 3. An account
        // without links gets an empty list, so FriendsOf works for each known id and throws
        // KeyNotFoundException for others.
        _friends = accounts.ToDictionary(
            a => a.Id,
            a => (IReadOnlyList<SocialAccount>)accounts.Where(other => links[a.Id].Contains(other.Id)).ToList(),
            StringComparer.Ordinal);
    }

    /// <summary>Every account, in seed order.</summary>
    public IReadOnlyList<SocialAccount> Accounts { get; }

    /// <summary>The account with this id, or null.</summary>
    public SocialAccount? FindById(string id) => _byId.GetValueOrDefault(id);

    /// <summary>The account with this id or (case-insensitively) this name, or null.</summary>
    public SocialAccount? FindByIdOrName(string idOrName) =>
        _byId.GetValueOrDefault(idOrName) ?? _byName.GetValueOrDefault(idOrName.Trim());

    /// <summary>The friends of a known account.</summary>
    public IReadOnlyList<SocialAccount> FriendsOf(string id) => _friends[id];

    /// <summary>Reads a seed file: { "accounts": [{ "id", "name" }], "friendships": [[id, id]] }.</summary>
    public static SocialDirectory Load(string seedFile)
    {
        SeedFile? seed;
        try
        {
            // A missing or unreadable file surfaces as the I/O exception itself; the catch below
            // rewraps JSON errors alone, adding the file's name.
            using var stream = File.OpenRead(seedFile);
            seed = JsonSerializer.Deserialize<SeedFile>(stream, SeedJsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Social seed {seedFile} is not valid: {e.Message}", e);
        }

        // A file holding just the JSON literal null deserializes to null, so this covers that case
        // as well as a missing list.
        if (seed?.Accounts is null)
        {
            throw new InvalidDataException($"Social seed {seedFile} has no \"accounts\".");
        }

        var friendships = new List<(string, string)>();
        // The friendships member is optional; without it nobody has friends.
        foreach (var pair in seed.Friendships ?? [])
        {
            // The list pattern matches exactly two items, so a list of one or three ids, or a null
            // in place of a pair, is refused.
            if (pair is not [var first, var second])
            {
                throw new InvalidDataException($"Social seed {seedFile}: every friendship is a pair of account ids.");
            }

            friendships.Add((first, second));
        }

        // Absent ids and names become non-null text here, so the constructor's checks can run on
        // them and report the problem.
        return new SocialDirectory(seed.Accounts.Select(a => new SocialAccount(a.Id ?? "", a.Name ?? "")).ToList(), friendships);
    }

    /// <summary>
    /// Ids are compared as text, so "7" and "007" are different accounts, and digits outside ASCII
    /// are refused.
    /// </summary>
    private static bool IsValidId(string id) => id.Length is > 0 and <= 32 && id.All(char.IsAsciiDigit);

    private static readonly JsonSerializerOptions SeedJsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The id must be a JSON string: a bare number fails to deserialize and ends up as the "is not
    /// valid" error of Load.
    /// </summary>
    private sealed record SeedAccount([property: JsonPropertyName("id")] string? Id, [property: JsonPropertyName("name")] string? Name);

    private sealed record SeedFile(
        [property: JsonPropertyName("accounts")] List<SeedAccount>? Accounts,
        [property: JsonPropertyName("friendships")] List<List<string>>? Friendships);
}
