/*
 * Runs the updater against a test server and checks how it treats the signature of the version
 * list "ver". A test publishes a version, signs the bytes of "ver" into "ver.sig", serves the
 * folder, starts an updater with the public key and runs it until it completes or shows the
 * "Notice" box. The outcome is read from the files fetched, the errors logged, the update
 * directory and the verified version kept in Settings. That stored version is what ties one run to
 * the next and lets an older signed list be refused.
 */
using System.Text;
using NSec.Cryptography;
using Velkor.Engine;
using zarn;
using Key = NSec.Cryptography.Key;

namespace Velkor.Tests.update;

/// <summary>A player given a release key takes only lists signed by it, and none older than the last it verified.</summary>
public sealed class SignedReleaseTests : IDisposable
{
    static readonly SignatureAlgorithm Ed25519 = SignatureAlgorithm.Ed25519;

    readonly UpdateFlow _flow = new();
    readonly Key _key = NewKey();

    public void Dispose()
    {
        _key.Dispose();
        _flow.Dispose();
    }

    static Key NewKey() => Key.Create(Ed25519, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });

    static string PublicPem(Key key) => Encoding.ASCII.GetString(key.PublicKey.Export(KeyBlobFormat.PkixPublicKeyText));

    static readonly (string, byte[]) A = ("a.bundle", [1, 2, 3, 4, 5]);
    static readonly (string, byte[]) B = ("b.bundle", [6, 7, 8]);

    /// <summary>
    /// Path of a file as the updater keeps it on the device, as opposed to the published folder.
    /// </summary>
    string InUpdate(string name) => Path.Combine(_flow.UpdateDirectory, name);

    /// <summary>Publishes a version and serves it with "ver.sig" by <paramref name="signer"/>.</summary>
    string PublishSigned(int version, Key signer, params (string, byte[])[] files)
    {
        var folder = _flow.Publish(version, files);
        // The signature covers the exact bytes of "ver", so it can be made only after Publish has
        // written that file.
        File.WriteAllBytes(Path.Combine(folder, "ver.sig"), Ed25519.Sign(signer, File.ReadAllBytes(Path.Combine(folder, "ver"))));
        _flow.Serve(folder);
        return folder;
    }

    Updater StartWithKey()
    {
        var updater = _flow.Start();
        // The key is set after Start returns and before the test runs the flow; without it the
        // updater asks for no signature.
        updater.releaseKey = PublicPem(_key);
        return updater;
    }

    [Fact]
    public void A_signed_list_is_taken_and_its_version_remembered()
    {
        var v1 = PublishSigned(1, _key, A, B);

        StartWithKey();
        _flow.RunUntilComplete();

        // The signature is fetched straight after the list and before "res", so nothing the list
        // describes is loaded before it is verified.
        Assert.Equal(["ver", "ver.sig", "res"], _flow.Fetched());
        Assert.Equal(File.ReadAllBytes(Path.Combine(v1, "res")), File.ReadAllBytes(InUpdate("res")));
        Assert.Equal(1, Settings.GetInt(ReleaseSignature.VerifiedVersionKey));
    }

    /// <summary>
    /// Each reason is the part of the message that follows the common "refused" prefix in both the
    /// box and the log.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "tampered", "the signature does not match the version list" },
        { "other key", "the signature does not match the version list" },
        { "unsigned", "its signature could not be fetched" },
        { "short signature", "the signature has 63 bytes" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_list_that_does_not_verify_is_refused_with_its_reason_in_the_box(string fault, string reason)
    {
        using var other = NewKey();
        if (fault == "unsigned")
        {
            // Plain Publish writes no "ver.sig", so the request for it fails.
            _flow.Serve(_flow.Publish(1, A, B));
        }
        else
        {
            var v1 = PublishSigned(1, fault == "other key" ? other : _key, A, B);
            var list = File.ReadAllBytes(Path.Combine(v1, "ver"));
            if (fault == "tampered")
            {
                // Flipping the lowest bit of the last byte keeps the length the same, so only the
                // signature can show the change. The served "ver.sig" still belongs to the
                // unchanged bytes.
                list[^1] ^= 1;
                _flow.Server.AddFile("Linux/ver", list);
            }
            if (fault == "short signature")
            {
                // An Ed25519 signature has 64 bytes; dropping the last leaves the 63 named in the
                // expected reason.
                _flow.Server.AddFile("Linux/ver.sig", File.ReadAllBytes(Path.Combine(v1, "ver.sig"))[..63]);
            }
        }

        StartWithKey();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);

        // The box names the reason, so the user is not sent to look for a damaged file or a network fault.
        Assert.StartsWith("The update is refused: " + reason, UpdateFlow.BoxText(UpdateFlow.Box("Notice")!, "Content/Text"));
        Assert.Contains(_flow.Engine.Errors, e => e.Message.Contains("The server's version list is refused: " + reason));
        // The run stops at the signature: "res" is not requested, the refused list is not stored
        // and no version is remembered.
        Assert.Equal(["ver", "ver.sig"], _flow.Fetched());
        Assert.False(File.Exists(InUpdate("ver")));
        Assert.False(Settings.HasKey(ReleaseSignature.VerifiedVersionKey));
    }

    [Fact]
    public void An_old_signed_list_replayed_after_a_newer_one_is_refused_even_after_a_clear()
    {
        // Version 1 is signed here by hand because PublishSigned would also serve it, and version
        // 2 has to be served first.
        var v1 = _flow.Publish(1, A);
        File.WriteAllBytes(Path.Combine(v1, "ver.sig"), Ed25519.Sign(_key, File.ReadAllBytes(Path.Combine(v1, "ver"))));
        var v2 = PublishSigned(2, _key, A, B);
        StartWithKey();
        _flow.RunUntilComplete();
        // The first updater is removed so that the second start stands for a new session, with the
        // verified version carried over in Settings.
        EngineObject.DestroyImmediate(_flow.Updater!.SceneObject);

        // An attacker in the middle answers with version 1, validly signed back then.
        _flow.Serve(v1);
        StartWithKey();
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);

        Assert.Contains(_flow.Engine.Errors, e => e.Message.Contains("the signed list has version 1, older than the last verified version 2"));
        // The refusal leaves the installed version 2 files as they were.
        Assert.Equal(File.ReadAllBytes(Path.Combine(v2, "ver")), File.ReadAllBytes(InUpdate("ver")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(v2, "res")), File.ReadAllBytes(InUpdate("res")));

        // Clearing the downloaded data does not forget what was verified.
        MessageBox.CloseAll();
        _flow.Updater!.OnClear();
        _flow.Updater.StartUpdate();
        // The earlier box had to be closed first, or this condition would hold at once without
        // waiting for the second attempt.
        _flow.RunUntil(() => UpdateFlow.Box("Notice") is not null);
        // One error comes from each attempt. Had OnClear dropped the remembered version, the
        // second attempt would not have reported version 2.
        Assert.Equal(2, _flow.Engine.Errors.Count(e => e.Message.Contains("older than the last verified version 2")));
    }

    [Fact]
    public void Without_a_release_key_no_signature_is_asked_for()
    {
        // No key is set and no "ver.sig" is published, so the update must complete from the list
        // alone.
        _flow.Serve(_flow.Publish(1, A));

        _flow.Start();
        _flow.RunUntilComplete();

        Assert.Equal(["ver", "res"], _flow.Fetched());
    }
}
