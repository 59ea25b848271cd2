/*
 * Publishes a release to a local content server, signs or damages it, then runs the client's
 * update check and inspects its events, logs, stored files and bundle requests. The order is
 * fixed: settings and signing key first, then the releases, which are signed as they are written,
 * then any damage to the server's files, and the client last. The final theory calls the signature
 * check directly, without a client.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.HotUpdate;

/// <summary>
/// Releases signed by their publisher: with a public key in the settings, a server manifest is used only under
/// a valid signature; anything else ends the check as "netError" with nothing of the release stored.
/// </summary>
public sealed class SignedReleaseTests : HotUpdateRunTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own key pair.
    /// </summary>
    private readonly (string Private, string Public) _publisher = ReleaseSignature.CreateKeyPair();

    // Each test that checks a release writes the settings itself, with the public key it needs (or none).
    public override Task InitializeAsync() => _run.StartServerAsync();

    private string ServerManifest => Path.Combine(_run.ServerFolder, "Android", "2", "version.xml");
    private string Signature => ServerManifest + ".sig";

    [Fact]
    public void A_release_signed_by_the_publisher_is_downloaded_and_runs()
    {
        _run.WriteSettings(releasePublicKey: _publisher.Public);
        _run.SigningKey = _publisher.Private;
        _run.TwoReleases();

        _run.StartClient();

        // "done" is expected one place before the last event of the check, hence the index from
        // the end.
        Assert.Equal("done", _run.RunCheck()[^2]);
        Assert.True(File.Exists(Signature));
        Assert.DoesNotContain(_run.Logs, e => e.message.StartsWith("releases are not verified", StringComparison.Ordinal));
    }

    public static TheoryData<string> Forgeries => ["unsigned", "other publisher", "manifest changed", "signature garbage", "signature empty"];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_release_without_the_publishers_signature_is_refused_and_nothing_of_it_stored(string forgery)
    {
        _run.WriteSettings(releasePublicKey: _publisher.Public);
        // This forgery is made here and has no case below: the signature is well formed but
        // belongs to a key pair that the settings don't know.
        _run.SigningKey = forgery == "other publisher" ? ReleaseSignature.CreateKeyPair().PrivateKey : _publisher.Private;
        _run.TwoReleases();
        switch (forgery)
        {
            case "unsigned":
                File.Delete(Signature);
                break;
            case "manifest changed":
                // A bundle digest swapped for an attacker's: the signature no longer covers the text.
                File.WriteAllText(ServerManifest, File.ReadAllText(ServerManifest).Replace("<md5>", "<md5>0", StringComparison.Ordinal));
                break;
            case "signature garbage":
                File.WriteAllText(Signature, "not base64 at all!");
                break;
            case "signature empty":
                File.WriteAllText(Signature, "");
                break;
        }

        _run.StartClient();

        Assert.Equal(["netError"], _run.RunCheck());
        Assert.Contains(_run.Errors, e => e.Contains("is refused", StringComparison.Ordinal) && e.Contains("nothing of this release is used", StringComparison.Ordinal));
        Assert.DoesNotContain("version.xml", _run.StoredFiles());
        // No bundle of release 2 was even requested, so the refusal comes before the downloads and
        // not after them.
        Assert.Empty(_run.BundleRequests(2));
    }

    [Fact]
    public void Without_a_public_key_releases_still_update_with_a_warning_that_they_are_not_verified()
    {
        _run.WriteSettings();
        _run.TwoReleases();

        _run.StartClient();

        Assert.Equal("done", _run.RunCheck()[^2]);
        Assert.Single(_run.Logs, e => e.level == LogLevel.Warning && e.message.StartsWith("releases are not verified", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tampered_bundle_under_a_valid_signature_is_refused_by_its_digest()
    {
        _run.WriteSettings(releasePublicKey: _publisher.Public);
        _run.SigningKey = _publisher.Private;
        _run.TwoReleases();
        var bundle = Directory.GetFiles(Path.Combine(_run.ServerFolder, "Android", "2"), "data.b1.ab").Single();
        var bytes = File.ReadAllBytes(bundle);
        // Flipping one bit keeps the file's length, so a size comparison could not notice it. The
        // manifest is untouched and its signature still holds, which leaves the digest to catch
        // the change.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(bundle, bytes);

        _run.StartClient();

        Assert.Contains("netError", _run.RunCheck());
        Assert.DoesNotContain("data.b1.ab", _run.StoredFiles());
    }

    [Theory]
    [InlineData("")]
    [InlineData("AAAA")]
    [InlineData("not base64!")]
    public void A_public_key_setting_that_is_no_key_is_named_as_the_problem(string key)
    {
        // The signature is genuine and made over the same bytes, so only the key can make this
        // fail. Verify has to return false with a message, not throw.
        Assert.False(ReleaseSignature.Verify(key, [1, 2, 3], ReleaseSignature.Sign(_publisher.Private, [1, 2, 3]), out var problem));
        Assert.Contains("releasePublicKey", problem);
    }
}
