/*
 * Checks the server's login nonces by asking for one and then logging in with it correctly or with
 * one thing wrong. Each case follows the same path: NonceAsync fetches a nonce for a device, the
 * test may spoil it, and LoginAsync sends it with a hash computed over device and nonce. The
 * server is set to refuse logins without a nonce and is reached through a chosen address, because
 * a nonce is also tied to the network it was given to.
 */
using System.Text.Json;
using Quillfray.Server.Domain;

namespace Quillfray.Server.Tests.Api;

/// <summary>Logins that must carry a fresh nonce from the server, so their proofs cannot be computed ahead.</summary>
public sealed class LoginNonceTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public enum Misuse
    {
        None,
        Reused,
        OtherDevice,
        Expired,
        HashWithoutNonce,
        MadeUp,
    }

    /// <summary>
    /// Listens on all IPv4 addresses with a port picked by the system, so the tests can reach the
    /// same server over loopback and over another local address.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(settings =>
    {
        (settings.Urls, settings.AllowDevelopmentDefaults) = ("http://0.0.0.0:0", true);
        settings.LoginWithoutNonce = false;
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(Misuse.None, 200)]
    [InlineData(Misuse.Reused, 400)]
    [InlineData(Misuse.OtherDevice, 400)]
    [InlineData(Misuse.Expired, 400)]
    [InlineData(Misuse.HashWithoutNonce, 1102)]
    [InlineData(Misuse.MadeUp, 400)]
    public async Task A_login_takes_a_nonce_once_for_its_own_device_while_it_is_fresh(Misuse misuse, int expected)
    {
        var loopback = Loopback();
        // For OtherDevice the nonce is issued to a different device, but the login below still
        // uses device-a.
        var nonce = await NonceAsync(loopback, misuse == Misuse.OtherDevice ? "someone-else" : "device-a");
        switch (misuse)
        {
            case Misuse.Reused:
                // The first login succeeds and uses the nonce up, so the one below is the second
                // use.
                TestServer.Ok(await LoginAsync(loopback, "device-a", nonce));
                break;
            case Misuse.Expired:
                // Advances by exactly the nonce's lifetime, at which point it already counts as
                // expired.
                _server.Clock.Advance(TimeSpan.FromSeconds(_server.Settings.LoginNonceSeconds));
                break;
            case Misuse.MadeUp:
                // Keeps the length of a real nonce, and the hash below is computed over it, so the
                // refusal is due to the server never having issued it.
                nonce = new string('0', nonce.Length);
                break;
        }

        // With HashWithoutNonce the nonce sent is valid but missing from the hash, which yields
        // 1102 instead of the 400 for a bad nonce.
        var login = await LoginAsync(loopback, "device-a", nonce, hashWithNonce: misuse != Misuse.HashWithoutNonce);

        if (expected == 200)
        {
            TestServer.Ok(login);
        }
        else
        {
            TestServer.Error(login, expected);
        }
    }

    [Fact]
    public async Task A_login_without_a_nonce_is_refused_and_a_nonce_is_good_only_from_the_network_it_was_given_to()
    {
        var loopback = Loopback();
        var nonce = await NonceAsync(loopback, "device-a");
        var elsewhere = new Uri($"http://{ConnectionLimitTests.OtherLocalAddress()}:{_server.Address.Port}/");

        TestServer.Invalid(await LoginAsync(loopback, "device-a", nonce: null), "nonce");
        TestServer.Invalid(await LoginAsync(elsewhere, "device-a", nonce), "nonce");
        // Comes last on purpose: the refused attempt from the other address must not have used the
        // nonce up.
        TestServer.Ok(await LoginAsync(loopback, "device-a", nonce));
    }

    private Uri Loopback() => new($"http://127.0.0.1:{_server.Address.Port}/");

    private async Task<string> NonceAsync(Uri server, string device) =>
        TestServer.Ok(await _server.PostAsync(new Uri(server, "loginNonce").ToString(), new { deviceid = device })).GetProperty("nonce").GetString()!;

    /// <summary>
    /// The hash must cover the device id directly followed by the nonce. Passing hashWithNonce =
    /// false leaves the nonce out of the hash but still sends it.
    /// </summary>
    private Task<JsonElement> LoginAsync(Uri server, string device, string? nonce, bool hashWithNonce = true) =>
        _server.PostAsync(new Uri(server, "login").ToString(), new
        {
            deviceid = device,
            hash = LoginHash.Compute(hashWithNonce ? device + nonce : device, _server.Settings.PublicKey),
            nonce,
        });
}
