/*
 * Builds the bundle command and its pack subcommand, which writes named files into one asset
 * bundle. The pack action first reads the inputs into memory through ReadAssets, then lets
 * HotFixPackSigning append a signature to that same list if asked, and writes the bundle last.
 * Mistakes in the input are thrown as UsageException, which CommandLineApp.Run turns into a
 * message and exit code 2.
 */
using System.CommandLine;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.App;

/// <summary>`tidewell bundle ...`.</summary>
public static class BundleCommand
{
    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        Command command = new("bundle", "Bundle tools.");
        command.Subcommands.Add(CreatePack(stdout));
        return command;
    }

    // tidewell bundle pack OUT NAME=FILE...
    private static Command CreatePack(TextWriter stdout)
    {
        Argument<string> output = new("OUT") { Description = "The bundle file to write." };
        Argument<string[]> pairs = new("NAME=FILE")
        {
            Description = "Holds FILE under the asset name NAME (e.g. hotfix.dll=bin/hotfix.dll).",
            Arity = ArgumentArity.ZeroOrMore,
        };
        Option<bool> sign = new("--sign")
        {
            Description = "Add hotfix.sig, a signature of the hotfix.dll asset by the hot-fix signing key (TIDEWELL_SIGNING_KEY, or the user's config folder).",
        };
        Option<string?> publicKey = new("--public-key") { Description = "With --sign: write the signing key's public half (PEM) to this file." };
        Command pack = new("pack", "Write an asset bundle holding each FILE under the asset name NAME.") { output, pairs, sign, publicKey };
        pack.SetAction(parsed =>
        {
            string outPath = parsed.GetValue(output)!;
            List<(string name, byte[] bytes)> assets = ReadAssets(parsed.GetValue(pairs) ?? Array.Empty<string>());
            if (Directory.Exists(outPath)) throw new UsageException($"bundle pack: '{outPath}' is a folder, not a bundle file");
            string? publicKeyPath = parsed.GetValue(publicKey);
            // Signing must come before the write: it adds the signature to the list being packed,
            // and it looks in the bundle still at outPath for an earlier signature to keep. The
            // key loader is passed as a delegate, so no key is loaded until the required assets
            // have been checked.
            if (parsed.GetValue(sign)) HotFixPackSigning.AddSignature(assets, outPath, publicKeyPath, HotFixSigner.LoadDefault);
            else if (publicKeyPath is not null) throw new UsageException("bundle pack: --public-key needs --sign");
            AssetBundleWriter.Write(outPath, assets);
            stdout.WriteLine($"wrote {outPath}: {assets.Count} asset(s), {new FileInfo(outPath).Length} bytes");
            return CommandLineApp.Success;
        });
        return pack;
    }

    private static List<(string name, byte[] bytes)> ReadAssets(string[] pairs)
    {
        // The argument's arity allows zero pairs, so an empty list gets past the parser and is
        // refused here.
        if (pairs.Length == 0) throw new UsageException("bundle pack: give at least one NAME=FILE");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var assets = new List<(string, byte[])>();
        foreach (string pair in pairs)
        {
            // Only the first '=' splits the pair: a.dll=out/x=1.dll gives the name a.dll and the
            // file out/x=1.dll. No '=' (-1), an empty name (0) and an empty file (last position)
            // are refused.
            int eq = pair.IndexOf('=');
            if (eq <= 0 || eq == pair.Length - 1)
                throw new UsageException($"bundle pack: '{pair}' is not NAME=FILE");
            string name = pair[..eq];
            string file = pair[(eq + 1)..];
            if (name.EndsWith('/')) throw new UsageException($"bundle pack: the asset name '{name}' names a folder");
            // Names are compared by exact case, so A.dll and a.dll count as two assets.
            if (!seen.Add(name)) throw new UsageException($"bundle pack: the asset name '{name}' is given twice");
            if (!File.Exists(file)) throw new UsageException($"bundle pack: no such file: {file}");
            assets.Add((name, File.ReadAllBytes(file)));
        }
        return assets;
    }
}
