/*
 * Sends a hundred rounds of random input to a running server, each round trying the login body,
 * the profile field list and the picture id. One login beforehand supplies the token that the
 * profile queries need to reach the field parser. CheckAsync judges each answer and adds the bad
 * ones to a shared list, which is asserted empty at the end, so one run can report several
 * failures.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Quillfray.Server.Tests.Api;

namespace Quillfray.Server.Tests.Social;

/// <summary>Random bodies, field lists and ids at the stand-in: every answer is a JSON success or a JSON error, never a crash.</summary>
public sealed class SocialFuzzTests
{
    /// <summary>
    /// A fixed seed makes a failing run repeat with the same inputs.
    /// </summary>
    private const int Seed = 20261223;
    /// <summary>
    /// Made of the letters and punctuation of real field lists plus an accented letter and a NUL,
    /// so random strings come close to valid syntax more often than plain noise would.
    /// </summary>
    private const string FieldAlphabet = "{},{}, idnamepictureriendsx\u00e9\u0000";

    [Fact]
    public async Task Random_input_gets_a_json_answer_and_never_a_server_error()
    {
        await using var server = await TestServer.StartAsync();
        var random = new Random(Seed);
        var token = await LoginAsync(server.Http);
        var failures = new List<string>();

        for (var i = 0; i < 100; i++)
        {
            // The upper bound is exclusive, so bodies run from 0 to 199 bytes and the empty body
            // is among the possible cases.
            var body = new byte[random.Next(0, 200)];
            random.NextBytes(body);
            using var content = new ByteArrayContent(body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } };
            await CheckAsync(failures, "login body", await server.Http.PostAsync("/social/login", content));

            var fields = new string(Enumerable.Range(0, random.Next(0, 60)).Select(_ => FieldAlphabet[random.Next(FieldAlphabet.Length)]).ToArray());
            using var query = new HttpRequestMessage(HttpMethod.Get, "/social/me?fields=" + Uri.EscapeDataString(fields));
            query.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            await CheckAsync(failures, $"fields \"{fields}\"", await server.Http.SendAsync(query));

            // Kestrel itself refuses a path with an encoded NUL (a bare 400) before any route sees it.
            var id = Uri.EscapeDataString(Encoding.Latin1.GetString(body.AsSpan(0, Math.Min(body.Length, 20))).Replace("\0", "", StringComparison.Ordinal));
            // The id comes from up to 20 bytes of the same body, read as Latin-1 so that a byte
            // becomes one character. An empty id is replaced because the path would otherwise have
            // no id segment.
            await CheckAsync(failures, $"picture of \"{id}\"", await server.Http.GetAsync($"/social/{(id.Length == 0 ? "x" : id)}/picture?type=square"));
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static async Task CheckAsync(List<string> failures, string what, HttpResponseMessage response)
    {
        using (response)
        {
            var status = response.StatusCode;
            var type = response.Content.Headers.ContentType?.MediaType;
            // Random ids may hit a picture, and a PNG is the one success that is not JSON.
            if (status is HttpStatusCode.OK && type == "image/png")
            {
                return;
            }

            var json = type == "application/json" ? JsonNode.Parse(await response.Content.ReadAsStringAsync()) : null;
            // A 200 must hold a JSON object, and the four listed refusals must carry an error
            // message. Other statuses, 500 included, count as failures, as does a listed one with
            // another content type, since json is then null.
            var ok = status switch
            {
                HttpStatusCode.OK => json is JsonObject,
                HttpStatusCode.BadRequest or HttpStatusCode.NotFound or HttpStatusCode.Unauthorized or HttpStatusCode.RequestEntityTooLarge
                    => json?["error"]?["message"] is not null,
                _ => false,
            };
            if (!ok)
            {
                failures.Add($"{what}: {(int)status} {type}");
            }
        }
    }

    private static async Task<string> LoginAsync(HttpClient http)
    {
        using var response = await http.PostAsJsonAsync("/social/login", new { account = "Alba Reyes" });
        return (string)(await response.Content.ReadFromJsonAsync<JsonObject>())!["access_token"]!;
    }
}
