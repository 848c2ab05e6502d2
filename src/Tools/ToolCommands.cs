/*
 * Turns a command line into one call on the tool's building, publishing, signing, serving or
 * watching code, and that call's outcome into an exit code. RunAsync has Create build a tree of
 * commands, parses the arguments against it and then either prints the usage errors or invokes the
 * command that matched. The method behind each command declares its arguments and options as
 * locals, and its action reads the parsed values back through those same objects, so no state is
 * kept in fields. Shared option factories, with Whole and Check, turn bad values into parse
 * errors, which end the run before an action starts. What fails later, inside an action, arrives
 * in RunAsync as an exception.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Security.Cryptography;
using NSec.Cryptography;
using Velkor.Tools.Building;
using Velkor.Tools.NewGame;
using Velkor.Tools.Publishing;
using Velkor.Tools.Serving;
using Velkor.Tools.Signing;
using Velkor.Tools.Watching;
using zarn;

namespace Velkor.Tools;

/// <summary>
/// The commands of the <c>velkor</c> tool. Exit codes: 0 done, 1 the work failed (the message says why), 2 the
/// command line itself is wrong (the message and the command's help say how).
/// </summary>
public static class ToolCommands
{
    /// <summary>
    /// Returned when an action throws one of the exception types RunAsync filters for; the actions
    /// themselves return only 0.
    /// </summary>
    public const int Failed = 1;
    /// <summary>
    /// Returned when parsing left errors, so no action has run and nothing has been written to
    /// disk.
    /// </summary>
    public const int BadUsage = 2;

    /// <summary>
    /// Returns the action's own code when the command ran. An exception of a type the filter below
    /// does not list is not turned into a code: it reaches the caller.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken stop = default)
    {
        // Built anew for each call, because the actions capture this call's output writer.
        var root = Create(output);
        var parsed = root.Parse(args);
        // Must come before InvokeAsync: the library's own handling of parse errors would use
        // neither this wording nor this exit code.
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
            {
                errors.WriteLine($"velkor: {error.Message}");
            }
            // Only the top command has no parents, so a mistake in the options of "build" gives
            // "Try 'velkor build --help'.", while an unknown command gives "Try 'velkor --help'."
            var command = parsed.CommandResult.Command.Parents.Any() ? parsed.CommandResult.Command.Name + " " : "";
            errors.WriteLine($"Try 'velkor {command}--help'.");
            return BadUsage;
        }
        try
        {
            // The library's default handler would catch an action's exceptions itself, and the
            // filter below would not see them; that is why it is turned off. The stop token
            // reaches the actions of "serve" and "watch", which take one.
            return await parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false }, stop);
        }
        catch (Exception e) when (e is FormatException or IOException or InvalidDataException or UnauthorizedAccessException
                                       or CryptographicException or BuildException)
        {
            // Only the message is shown, without a stack trace, so whatever an action throws needs
            // a message a user can act on. A missing file or folder is covered too, since those
            // exceptions derive from IOException.
            errors.WriteLine($"velkor: {e.Message}");
            return Failed;
        }
    }

    /// <summary>
    /// Help is added by hand because a plain Command, unlike RootCommand, brings no help option. A
    /// new command is reachable only once it is added to Subcommands here.
    /// </summary>
    static Command Create(TextWriter output)
    {
        // A command of its own name rather than the host's root, so help says "velkor", not the assembly's name.
        var root = new Command("velkor", "Builds, publishes, signs and serves the game's resources for the Velkor shell.")
        {
            new HelpOption(),
        };
        root.Subcommands.Add(NewCommand(output));
        root.Subcommands.Add(BuildCommand(output));
        root.Subcommands.Add(VersionsCommand(output));
        root.Subcommands.Add(PublishCommand(output));
        root.Subcommands.Add(RolloutCommand(output));
        root.Subcommands.Add(RevokeCommand(output));
        root.Subcommands.Add(KeygenCommand(output));
        root.Subcommands.Add(TrustCommand(output));
        root.Subcommands.Add(VerifyCommand(output));
        root.Subcommands.Add(ServeCommand(output));
        root.Subcommands.Add(WatchCommand(output));
        return root;
    }

    /// <summary>
    /// Uses a plain argument instead of FolderArgument, whose validator would refuse a folder that
    /// does not exist yet.
    /// </summary>
    static Command NewCommand(TextWriter output)
    {
        var folder = new Argument<DirectoryInfo>("DIR") { Description = "the new game's folder (missing or empty)" };
        var name = new Option<string>("--name") { HelpName = "TITLE", Description = "the game's name as players see it; the folder's name by default" };
        var command = new Command("new", "make a game folder that builds, publishes and plays as it stands") { folder, name };
        command.SetAction(result =>
        {
            var target = result.GetRequiredValue(folder).FullName;
            // Without --name the title passed on is null, which leaves the choice of a name to
            // GameTemplate.Create.
            var files = GameTemplate.Create(target, result.GetValue(name));
            output.WriteLine($"Made a new game in {target} ({files.Count} files). Next:");
            // The printed command has the shell read the key from its file with $(cat ...), so the
            // key itself does not appear in the output.
            output.WriteLine($"  velkor build {target} --version 1 --out BUILT --scripts {Path.Combine(target, GameTemplate.ScriptProject)} " +
                $"--script-key \"$(cat {Path.Combine(target, GameTemplate.KeyFile)})\"");
            output.WriteLine("  velkor publish BUILT --out OUT; velkor serve OUT; its README.md tells the rest");
            return 0;
        });
        return command;
    }

    static Command BuildCommand(TextWriter output)
    {
        // The validator checks only that this folder exists; the Assets/HotUpdateResources inside
        // it is not looked at while parsing.
        var game = FolderArgument("GAME_DIR", "the game folder, holding Assets/HotUpdateResources");
        var version = VersionOption(required: true);
        var outDir = new Option<DirectoryInfo>("--out") { HelpName = "DIR", Description = "the folder to fill with the bundles, the manifest, \"res\" and \"ver\"", Required = true };
        var scripts = new Option<FileInfo>("--scripts")
        {
            HelpName = "PROJECT",
            Description = "the game's script project (HotUpdateScripts.csproj): compiled and packed as Dll/HotUpdateScripts.bytes",
        };
        var scriptKey = new Option<string>("--script-key")
        {
            HelpName = "KEY",
            Description = $"the packing key of the scripts (16, 24 or 32 bytes; the player's Init.Key); else ${Velkor.Core.DLLMgr.PackKeyVariable}",
        };
        var command = new Command("build", "pack a game's assets into bundles and the manifest, then write \"res\" and \"ver\"")
        {
            game, version, outDir, scripts, scriptKey,
        };
        command.SetAction(result =>
        {
            var project = result.GetValue(scripts)?.FullName;
            // The key is looked up only when there are scripts to pack, so a build of assets alone
            // needs none, and a --script-key given without --scripts has no effect.
            var key = project is null ? null : ScriptBuild.KeyFrom(result.GetValue(scriptKey));
            // Progress lines go to the same writer as the summary below, through the
            // output.WriteLine passed in.
            var report = ContentBuild.Run(result.GetRequiredValue(game).FullName, result.GetRequiredValue(version),
                result.GetRequiredValue(outDir).FullName, output.WriteLine, project, key);
            output.WriteLine($"Built version {report.Version}: {report.Assets} assets in {report.Bundles} bundles, " +
                $"{report.Bytes} bytes, in {report.Output}");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// The version is required here, unlike in "publish", because this command writes the "ver"
    /// from which "publish" takes its default.
    /// </summary>
    static Command VersionsCommand(TextWriter output)
    {
        var dir = FolderArgument("DIR", "the folder of built files");
        var version = VersionOption(required: true);
        var command = new Command("versions", "write \"res\" and \"ver\" for the files of a folder of built files") { dir, version };
        command.SetAction(result =>
        {
            var folder = result.GetRequiredValue(dir).FullName;
            var files = Publisher.WriteVersions(folder, result.GetRequiredValue(version));
            output.WriteLine($"Wrote res and ver for {files.Length} files in {folder}");
            return 0;
        });
        return command;
    }

    static Command VerifyCommand(TextWriter output)
    {
        var dir = FolderArgument("OUT", "a published folder: the OUT of 'velkor publish', or one DLC/<platform>/ folder");
        var root = new Option<FileInfo?>("--root") { HelpName = "ROOT.pub", Description = "check the signed release as a player pinning this root does" };
        var channel = ChannelOption();
        // Replaces the shared description, which speaks of where a release is published;
        // ChannelOption returns a new object each time, so the other commands keep theirs.
        channel.Description = "the channel the folder's releases are for; given OUT, its OUT/channels/NAME/ is checked";
        var command = new Command("verify", "check every file of a published folder against its list, and its signed release") { dir, root, channel };
        command.SetAction(result =>
        {
            // Stays null without --root, and PublishedCheck.Run then gets no pinned root to check
            // the signed release against.
            var pinned = result.GetValue(root) is { } file ? TrustedRoot.FromPem(File.ReadAllText(file.FullName)) : null;
            var name = result.GetRequiredValue(channel);
            var folder = result.GetRequiredValue(dir).FullName;
            var ofChannel = ChannelFolder.Of(folder, name);
            // DIR may be OUT or one platform folder, and the existence of the channel's folder
            // decides which. With --channel beta, an OUT that has channels/beta is checked there;
            // a DLC/Linux folder has no such folder below it and is checked itself.
            var problems = PublishedCheck.Run(Directory.Exists(ofChannel) ? ofChannel : folder, pinned, TimeProvider.System, output.WriteLine, name);
            if (problems > 0)
            {
                // The problems were already printed one by one through output.WriteLine; throwing
                // sends the count to the error writer and makes RunAsync return 1, so a script can
                // rely on the exit code.
                throw new InvalidDataException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{problems} problem(s) found; players would refuse or fetch again what is listed above."));
            }
            return 0;
        });
        return command;
    }

    static Command PublishCommand(TextWriter output)
    {
        var dir = FolderArgument("DIR", "the output of 'velkor build' (or any folder of built files)");
        var version = VersionOption(required: false);
        // Overrides the shared text because the number is optional only here.
        version.Description = "the version number to publish; by default the one of the folder's \"ver\"";
        var outDir = new Option<DirectoryInfo>("--out") { HelpName = "OUT", Description = "where to lay out DLC/<platform>/", Required = true };
        var platform = PlatformOption();
        var builtIn = new Option<DirectoryInfo?>("--builtin") { HelpName = "PLAYER_BUILTIN_DIR", Description = "also copy \"ver\" and \"res\" into this player's built-in resource folder" };
        var sign = new Option<FileInfo?>("--sign")
        {
            HelpName = "KEYFILE",
            Description = "sign with this release key (from 'velkor keygen'): \"ver.sig\" over \"ver\", and \"release.json\" with every file's SHA-256",
        };
        var trust = new Option<DirectoryInfo?>("--trust")
        {
            HelpName = "TRUST_DIR",
            Description = "serve the root and keys documents of this folder (from 'velkor trust') beside the release",
        };
        var expires = DaysOption("how many days players may install this release", 30);
        var scriptKey = new Option<string>("--script-key")
        {
            HelpName = "KEY",
            Description = $"the packing key of the scripts, so their bundle's patches stay small; else ${Velkor.Core.DLLMgr.PackKeyVariable}",
        };
        var channel = ChannelOption();
        var rollout = new Option<int?>("--rollout")
        {
            HelpName = "PERCENT",
            Description = "stage the release: only this share of devices takes it, the rest keep the version published before it",
            CustomParser = r => (int?)Whole(r, 0, 100, "--rollout takes a percent from 0 to 100"),
        };
        var command = new Command("publish", "lay a version out as OUT/DLC/<platform>/ for a resource server, with patches from the last versions")
        {
            dir, version, outDir, platform, builtIn, sign, trust, expires, scriptKey, channel, rollout,
        };
        // Rules between two options are validators of the command, so breaking one is a usage
        // error found before any file is touched. An absent option reads as null, which satisfies
        // the rule.
        command.Validators.Add(r => Check(r, r.GetValue(trust) is null || r.GetValue(sign) is not null, "--trust needs --sign KEYFILE."));
        // The option is a nullable int so that a given 0 differs from none: "--rollout 0" is a
        // staged release for no device yet, and it needs a key like any other share.
        command.Validators.Add(r => Check(r, r.GetValue(rollout) is null || r.GetValue(sign) is not null, "--rollout needs --sign KEYFILE."));
        command.SetAction(result =>
        {
            var source = result.GetRequiredValue(dir).FullName;
            // An absent --version reads as 0, which the option's parser does not accept from a
            // user, so a number above 0 means it was given. Otherwise the number comes from the
            // built folder.
            var number = result.GetValue(version) is var given and > 0 ? given : Publisher.BuiltVersion(source);
            var key = result.GetValue(sign) is { } keyFile ? ReleaseSigner.ReadPrivateKey(keyFile.FullName) : null;
            // The key has to outlive the Publish call, since the ReleaseSigning made below holds
            // it; it is disposed when the block ends. A using statement accepts null, so an
            // unsigned publish takes the same path.
            using (key)
            {
                // A null here means an unsigned release. The expiry is worked out only when there
                // is a key, so --expires changes nothing without --sign.
                var signing = key is null ? null : new ReleaseSigning(key, Days(result.GetValue(expires)), result.GetValue(trust)?.FullName);
                var share = result.GetValue(rollout);
                // The channel counts twice: ChannelFolder.Of picks the folder to publish into, and
                // the name is handed to Publish as well. An empty --script-key is treated like an
                // absent one and falls back to the environment variable, which may itself be unset
                // and give null.
                var target = Publisher.Publish(source, ChannelFolder.Of(result.GetRequiredValue(outDir).FullName, result.GetRequiredValue(channel)),
                    result.GetRequiredValue(platform), number, result.GetValue(builtIn)?.FullName, signing,
                    result.GetValue(scriptKey) is { Length: > 0 } packKey ? packKey : Environment.GetEnvironmentVariable(Velkor.Core.DLLMgr.PackKeyVariable),
                    share, result.GetRequiredValue(channel));
                var signed = signing is null ? "" : signing.TrustFolder is null ? " (signed: ver.sig, release.json)" : " (signed: ver.sig, release.json, with the trust documents)";
                output.WriteLine($"Published version {number} to {target}{signed}");
                // Tests for null, not for 0, so a release staged for 0 % still gets this line.
                if (share is not null)
                {
                    output.WriteLine($"Staged: {share} % of devices take version {number}; the rest keep the version before it, served from {Path.Combine(target, Rollout.Folder)}");
                }
            }
            return 0;
        });
        return command;
    }

    static Command RolloutCommand(TextWriter output)
    {
        var dir = FolderArgument("OUT", "the OUT of 'velkor publish --rollout'");
        var share = new Argument<int>("PERCENT")
        {
            Description = "the share of devices, from 0 to 100, that take the staged release",
            CustomParser = r => (int)(Whole(r, 0, 100, "PERCENT is a share from 0 to 100") ?? 0),
        };
        var sign = new Option<FileInfo>("--sign") { HelpName = "KEYFILE", Description = "the release key to sign the changed release with", Required = true };
        var channel = ChannelOption();
        var platform = PlatformOption();
        // Only passed on: RolloutShare.Change decides whether a share is lower than the one
        // before.
        var force = new Option<bool>("--force") { Description = "allow a lower share (devices that took the release keep it)" };
        var command = new Command("rollout", "give a staged release to another share of devices, signing its release.json again without a rebuild")
        {
            dir, share, sign, channel, platform, force,
        };
        command.SetAction(result =>
        {
            // Has to name the same folder "publish" laid out, so --channel and --platform must be
            // those the release was published with; both commands take their defaults from the
            // same factories.
            var folder = Path.Combine(ChannelFolder.Of(result.GetRequiredValue(dir).FullName, result.GetRequiredValue(channel)), "DLC",
                result.GetRequiredValue(platform));
            // Disposed when the action ends, also when Change throws.
            using var key = ReleaseSigner.ReadPrivateKey(result.GetRequiredValue(sign).FullName);
            var (before, after) = RolloutShare.Change(folder, result.GetRequiredValue(share), key, result.GetValue(force));
            // The two "!" rest on Change returning releases that both carry a rollout; without
            // one, these lines would throw a NullReferenceException, which RunAsync does not
            // catch.
            output.WriteLine($"Version {after.Version} of channel {result.GetRequiredValue(channel)} now goes to {after.Rollout!.Share} % of devices " +
                $"(was {before.Rollout!.Share} %); the rest keep version {after.Rollout.Previous}");
            return 0;
        });
        return command;
    }

    static Command RevokeCommand(TextWriter output)
    {
        var dir = FolderArgument("OUT", "the OUT of 'velkor publish'");
        var version = new Argument<int>("VERSION")
        {
            Description = "the version to withdraw",
            CustomParser = r => (int)(Whole(r, 1, int.MaxValue, "VERSION takes a positive whole number") ?? 0),
        };
        var sign = new Option<FileInfo>("--sign") { HelpName = "KEYFILE", Description = "the release key to sign with", Required = true };
        // Null when absent, which leaves the choice of the version to return to with
        // Revoker.Revoke.
        var to = new Option<int?>("--to")
        {
            HelpName = "N",
            Description = "the version its players return to; by default the newest kept version below it",
            CustomParser = r => (int?)Whole(r, 1, int.MaxValue, "--to takes a positive whole number"),
        };
        var channel = ChannelOption();
        var platform = PlatformOption();
        // One period serves both the revocation and, when a version is served again, its new
        // signature.
        var expires = DaysOption("how many days players may take the revocation and the version served again", 30);
        var command = new Command("revoke", "withdraw a published version: players on it go back, and none takes it again")
        {
            dir, version, sign, to, channel, platform, expires,
        };
        command.SetAction(result =>
        {
            using var key = ReleaseSigner.ReadPrivateKey(result.GetRequiredValue(sign).FullName);
            var folder = ChannelFolder.Of(result.GetRequiredValue(dir).FullName, result.GetRequiredValue(channel));
            var withdrawn = result.GetValue(version);
            // Takes the channel's folder and the platform separately, where "rollout" joins them
            // into one path first.
            var revoked = Revoker.Revoke(folder, result.GetRequiredValue(platform), withdrawn, result.GetValue(to), key, Days(result.GetValue(expires)),
                result.GetRequiredValue(channel));
            // Restored tells whether the version returned to was signed and put back; if not, the
            // message names only the version players go back to.
            var served = revoked.Restored
                ? $"; version {revoked.ReturnTo} is served again, signed anew"
                : "";
            output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Withdrew version {withdrawn} (revocation {revoked.Number}): its players return to version {revoked.ReturnTo}{served}"));
            return 0;
        });
        return command;
    }

    /// <summary>
    /// The default lets GetRequiredValue succeed when the option is left out. "publish", "rollout"
    /// and "revoke" share it, so they meet in the same folder unless told otherwise.
    /// </summary>
    static Option<string> PlatformOption() =>
        new("--platform") { HelpName = "NAME", Description = "the platform folder", DefaultValueFactory = _ => "Linux" };

    /// <summary>
    /// Makes a new option for each command that calls it, with the stable channel as the default.
    /// </summary>
    static Option<string> ChannelOption()
    {
        var option = new Option<string>("--channel")
        {
            HelpName = "NAME",
            Description = "the channel: stable (OUT/DLC/) or another, published in OUT/channels/NAME/ (lower-case letters, digits, '-')",
            DefaultValueFactory = _ => Channel.Stable,
        };
        // Channel.Problem gives null for a usable name and otherwise the text of the error. Both
        // arguments are worked out before Check runs, so for a good name the message is a lone "."
        // that Check drops.
        option.Validators.Add(r => Check(r, Channel.Problem(r.GetValueOrDefault<string>() ?? "") is null,
            Channel.Problem(r.GetValueOrDefault<string>() ?? "") + "."));
        return option;
    }

    static Command KeygenCommand(TextWriter output)
    {
        var keyFile = new Argument<FileInfo>("KEYFILE") { Description = "where to write the private key; the public key goes to KEYFILE.pub" };
        var role = new Option<string>("--role")
        {
            HelpName = "ROLE",
            Description = "release: signs releases; root: kept offline, signs the release keys, and KEYFILE.pub is what players pin",
            DefaultValueFactory = _ => "release",
        };
        // Any other role is a usage error, so the action can treat whatever is not "root" as
        // "release".
        role.AcceptOnlyFromAmong("release", "root");
        var command = new Command("keygen", "make an Ed25519 key pair for signing releases") { keyFile, role };
        command.SetAction(result =>
        {
            var path = result.GetRequiredValue(keyFile).FullName;
            // The role is not passed on: both roles get the same kind of key pair, and what makes
            // a key a root key is its later use in "trust --root" or "--rotate-root".
            ReleaseSigner.GenerateKeyPair(path);
            var advice = result.GetValue(role) == "root"
                ? "keep it offline; players pin"
                : "keep it secret; 'velkor trust --release-key' names";
            output.WriteLine($"Wrote the private key {path} ({advice} the public key {path}{ReleaseSigner.PublicSuffix})");
            return 0;
        });
        return command;
    }

    static Command TrustCommand(TextWriter output)
    {
        var dir = new Argument<DirectoryInfo>("TRUST_DIR") { Description = "the folder of root.json, root.N.json and keys.json (made when missing)" };
        var root = new Option<FileInfo>("--root") { HelpName = "ROOTKEY", Description = "the current root key ('velkor keygen --role root'); the first root when the folder has none", Required = true };
        // An array, so the option can be repeated: "--release-key a.pub --release-key b.pub" lists
        // both. A key that is already listed is not added twice.
        var add = new Option<FileInfo[]>("--release-key") { HelpName = "KEY.pub", Description = "a release key to list in keys.json" };
        var revoke = new Option<FileInfo[]>("--revoke") { HelpName = "KEY.pub", Description = "a release key to take out of keys.json" };
        // When left out, TrustFolder keeps the old threshold but lowers it to the number of keys
        // that remain: with a threshold of 2 and one key left after a revocation, it becomes 1.
        var threshold = new Option<int?>("--threshold")
        {
            HelpName = "N",
            Description = "how many release keys must sign a release",
            CustomParser = r => (int?)Whole(r, 1, TrustedKeys.MaxKeys, $"--threshold takes a number from 1 to {TrustedKeys.MaxKeys}"),
        };
        var rotate = new Option<FileInfo?>("--rotate-root") { HelpName = "NEWROOTKEY", Description = "hand the root over to this key: writes the next root.N.json, signed by both" };
        var expires = DaysOption("how many days players may trust what is written", 365);
        var command = new Command("trust", "sign the release keys (keys.json) and the roots (root.json, root.N.json) with the root key")
        {
            dir, root, add, revoke, threshold, rotate, expires,
        };
        command.SetAction(result =>
        {
            var folder = result.GetRequiredValue(dir).FullName;
            using var rootKey = ReleaseSigner.ReadPrivateKey(result.GetRequiredValue(root).FullName);
            // Null without --rotate-root, which a using declaration accepts; the root then stays
            // as it is and signs "keys.json" itself.
            using var next = result.GetValue(rotate) is { } nextFile ? ReleaseSigner.ReadPrivateKey(nextFile.FullName) : null;
            // Reads one option's key files into public keys; an absent option gives an empty
            // array, since Change takes lists and not null.
            PublicKey[] Keys(Option<FileInfo[]> option) => [.. (result.GetValue(option) ?? []).Select(file => ReleaseSigner.ReadPublicKey(file.FullName))];
            // The key files are read here, before the folder is made, so an unreadable one fails
            // the command without leaving an empty folder behind.
            var change = new TrustFolder.Change(Keys(add), Keys(revoke), result.GetValue(threshold), next, Days(result.GetValue(expires)));
            // Needed before Update, which writes its files into the folder but does not create it;
            // a folder that exists already is left alone.
            Directory.CreateDirectory(folder);
            // The names depend on the folder's state. A first run writes "root.json" and
            // "keys.json"; with --rotate-root it also writes root version 2 between them, and
            // "keys.json" is then signed by the new root key.
            var written = TrustFolder.Update(folder, rootKey, change);
            output.WriteLine($"Wrote {string.Join(", ", written)} in {folder}");
            return 0;
        });
        return command;
    }

    static Command ServeCommand(TextWriter output)
    {
        var dir = FolderArgument("DIR", "the folder of published resources");
        var port = new Option<int>("--port")
        {
            HelpName = "PORT",
            Description = "the loopback port to listen on (0 picks a free one)",
            DefaultValueFactory = _ => ResourceServer.DefaultPort,
            CustomParser = r => (int)(Whole(r, 0, 65535, "--port takes a port number from 0 to 65535") ?? 0),
        };
        // The upper limit is there because the action multiplies the value by 1024: long.MaxValue
        // / 1024 is the largest number for which that cannot overflow.
        var throttle = new Option<long?>("--throttle")
        {
            HelpName = "KBPS",
            Description = "send each response at most this many kilobytes a second",
            CustomParser = r => Whole(r, 1, long.MaxValue / 1024, "--throttle takes kilobytes a second as a positive whole number"),
        };
        var command = new Command("serve", "serve a folder of published resources on 127.0.0.1 until Ctrl+C") { dir, port, throttle };
        // The token is cancelled on Ctrl+C and on SIGTERM, so the server stops cleanly either way.
        command.SetAction(async (result, token) =>
        {
            var kb = result.GetValue(throttle);
            var folder = result.GetRequiredValue(dir).FullName;
            // A null throttle stays null through the multiplication and means no limit; 500
            // becomes 512000 bytes a second. The server is disposed when the action ends, whether
            // by the token or by an exception.
            await using var server = await ResourceServer.StartAsync(folder, result.GetValue(port), output.WriteLine, kb * 1024);
            var limit = kb is { } k ? $", each response at most {k} KB/s" : "";
            // Printed only after the start, because with port 0 the address is not known before
            // the server listens.
            output.WriteLine($"Serving {folder} at {server.Address}{limit} (Ctrl+C stops)");
            // Keeps the action, and with it the server, alive until the token is cancelled.
            await server.WaitAsync(token);
            return 0;
        });
        return command;
    }

    static Command WatchCommand(TextWriter output)
    {
        var game = FolderArgument("GAME_DIR", "the game folder, holding Assets/HotUpdateResources");
        var scripts = new Option<FileInfo?>("--scripts")
        {
            HelpName = "PROJECT",
            Description = $"the game's script project; by default GAME_DIR/{GameTemplate.ScriptProject} when there is one",
        };
        var command = new Command("watch", "rebuild what is saved in a game folder for a player started with --dev-assets GAME_DIR, until Ctrl+C")
        {
            game, scripts,
        };
        command.SetAction(async (result, token) =>
        {
            var folder = result.GetRequiredValue(game).FullName;
            // A project named with --scripts is used without checking that it exists, while the
            // default path counts only when the file is there. Otherwise the project is null and
            // only the assets are watched.
            var project = result.GetValue(scripts)?.FullName
                ?? (Path.Combine(folder, GameTemplate.ScriptProject) is var found && File.Exists(found) ? found : null);
            // Started before the message is printed, so a failure here is reported without a claim
            // that the folder is being watched.
            var build = LiveBuild.Start(folder, project);
            var compiled = project is null ? "no scripts" : $"the scripts of {project}";
            output.WriteLine($"Watching {folder} (its assets and {compiled}); a player started with --dev-assets {folder} swaps in what changes (Ctrl+C stops)");
            await GameWatch.RunAsync(build, output.WriteLine, token);
            return 0;
        });
        return command;
    }

    /// <summary>
    /// The caller sets the default: 30 days for "publish" and "revoke", 365 for "trust". The cap of
    /// 36500 days, about a hundred years, keeps the sum in Days well inside the range of
    /// DateTimeOffset.
    /// </summary>
    static Option<int> DaysOption(string description, int days) => new("--expires")
    {
        HelpName = "DAYS",
        Description = description,
        DefaultValueFactory = _ => days,
        CustomParser = r => (int)(Whole(r, 1, 36500, "--expires takes a number of days from 1 to 36500") ?? 0),
    };

    /// <summary>The time <paramref name="days"/> from now, in whole seconds as the documents write it.</summary>
    static DateTimeOffset Days(int days) => DateTimeOffset.FromUnixTimeSeconds(TimeProvider.System.GetUtcNow().ToUnixTimeSeconds()).AddDays(days);

    static Argument<DirectoryInfo> FolderArgument(string name, string description)
    {
        var argument = new Argument<DirectoryInfo>(name) { Description = description };
        // Runs while parsing, so a missing folder is a usage error (exit code 2) and not a failure
        // of the work. A path that names a file is refused too, because DirectoryInfo.Exists is
        // false for it. The message is built even when the folder exists, hence the null-tolerant
        // read of the token.
        argument.Validators.Add(r => Check(r, r.GetValueOrDefault<DirectoryInfo>() is { Exists: true },
            $"There is no folder '{r.Tokens.FirstOrDefault()?.Value}'."));
        return argument;
    }

    /// <summary>
    /// When not required and left out, the value reads as 0, which the parser below refuses from a
    /// user; "publish" relies on that to tell the two apart.
    /// </summary>
    static Option<int> VersionOption(bool required) => new("--version")
    {
        HelpName = "N",
        Description = "the version number, a positive whole number",
        Required = required,
        CustomParser = r => (int)(Whole(r, 1, int.MaxValue, "--version takes a positive whole number") ?? 0),
    };

    /// <summary>Reads an option's one value as a whole number from <paramref name="min"/> to <paramref name="max"/>;
    /// anything else is a usage error that quotes it.</summary>
    static long? Whole(ArgumentResult result, long min, long max, string rule)
    {
        // Any count of tokens but one becomes empty text, which fails to parse and ends in the
        // same error.
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        // NumberStyles.None admits digits only, so "-1", "+5", " 5" and "1,000" are refused, and a
        // number too large for a long makes TryParse return false instead of throwing.
        if (long.TryParse(text, System.Globalization.NumberStyles.None, null, out var value) && value >= min && value <= max)
        {
            return value;
        }
        // The rule is a sentence without its end: 101 for --rollout gives "--rollout takes a
        // percent from 0 to 100, not '101'."
        result.AddError($"{rule}, not '{text}'.");
        // Callers that need an int turn this null into 0. The error just added makes RunAsync stop
        // before the action, so that 0 is not acted on. Their casts from long lose nothing, as the
        // limits they pass fit an int.
        return null;
    }

    /// <summary>
    /// Adds the message as a parse error unless the rule holds. Callers build the message
    /// beforehand in either case, so building it must not throw for valid input.
    /// </summary>
    static void Check(SymbolResult result, bool ok, string message)
    {
        if (!ok)
        {
            result.AddError(message);
        }
    }
}
