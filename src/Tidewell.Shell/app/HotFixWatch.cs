using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Watches the editor-mode module files and has <see cref="AppMain"/> reload the module when a new build lands.
/// A build counts as landed once the module is whole (every section's bytes there) and the symbols are the ones it
/// was compiled with; changed files that never become such a pair are tried anyway after a while, so a broken
/// build is reported rather than waited for forever.
/// </summary>
public sealed class HotFixWatch : BehaviourComponent
{
    /// <summary>How often the files are looked at.</summary>
    internal static TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    /// <summary>How long changed files that are no matching pair are waited for before they are loaded anyway.</summary>
    internal static TimeSpan GiveUpAfter = TimeSpan.FromSeconds(2);

    private readonly HashSet<SceneObject> shellRoots = new();
    private Stamp? loaded, pending;
    private long pendingSince, lastPoll;

    /// <summary>The roots that exist now are the shell's scene; every reload keeps them.</summary>
    public override void Awake()
    {
        shellRoots.UnionWith(SceneManager.GetRootObjects());
        loaded = Stamp.Read();
    }

    public override void Update()
    {
        long now = Environment.TickCount64;
        if (now - lastPoll < PollInterval.TotalMilliseconds) return;
        lastPoll = now;

        Stamp? files = Stamp.Read();
        if (files is null || files == loaded)
        {
            pending = null;
            return;
        }
        if (files != pending)
        {
            pending = files;
            pendingSince = now;
        }
        // Half-written files are no matching pair yet: look again at the next poll.
        if (!IsMatchingPair() && now - pendingSince < GiveUpAfter.TotalMilliseconds) return;

        loaded = files;
        pending = null;
        AppMain.instance.ReloadEditorModule(shellRoots, files.Value.LandedAt);
    }

    private static string DllPath => DataFolders.ProjectData + AppMain.EditorDllFile;
    private static string PdbPath => DataFolders.ProjectData + AppMain.EditorPdbFile;

    /// <summary>Both files are whole and belong together: the module reads as an image whose symbol id is the pdb's.</summary>
    internal static bool IsMatchingPair()
    {
        try
        {
            byte[] image = File.ReadAllBytes(DllPath);
            using PEReader pe = new(new MemoryStream(image));
            if (!pe.HasMetadata) return false;
            // Every section's bytes must be there: a module still being written is cut short.
            foreach (SectionHeader section in pe.PEHeaders.SectionHeaders)
                if ((long)section.PointerToRawData + section.SizeOfRawData > image.Length) return false;
            _ = pe.GetMetadata().GetContent();
            using MetadataReaderProvider pdb = MetadataReaderProvider.FromPortablePdbImage(File.ReadAllBytes(PdbPath).ToImmutableArray());
            BlobContentId pdbId = new(pdb.GetMetadataReader().DebugMetadataHeader!.Id);
            foreach (DebugDirectoryEntry entry in pe.ReadDebugDirectory())
            {
                if (entry.Type != DebugDirectoryEntryType.CodeView) continue;
                CodeViewDebugDirectoryData codeView = pe.ReadCodeViewDebugDirectoryData(entry);
                return codeView.Guid == pdbId.Guid && entry.Stamp == pdbId.Stamp;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    private readonly record struct Stamp(DateTime DllWritten, long DllLength, DateTime PdbWritten, long PdbLength)
    {
        public DateTime LandedAt => DllWritten > PdbWritten ? DllWritten : PdbWritten;

        public static Stamp? Read()
        {
            FileInfo dll = new(DllPath), pdb = new(PdbPath);
            if (!dll.Exists || !pdb.Exists) return null;
            return new Stamp(dll.LastWriteTimeUtc, dll.Length, pdb.LastWriteTimeUtc, pdb.Length);
        }
    }
}
