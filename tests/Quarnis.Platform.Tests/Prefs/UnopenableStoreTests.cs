/*
 * Checks what happens when the preference path cannot be used: OpenOrFallback still returns a
 * working store, but a volatile one in memory, with a warning that gives the reason. Each test
 * first makes a path unusable, captures the log while opening, and then checks that the disk was
 * left as it was. The last test follows the same fallback through GameRuntime to the static
 * PlayerPrefs.
 */
namespace Quarnis.Platform.Tests.Prefs;

public class UnopenableStoreTests
{
    /// <summary>
    /// Pairs each layout that Arrange can build with a phrase the warning must contain, so the
    /// player is told the actual cause and not just that opening failed.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "folder", "it is a folder" },
        { "under-a-file", "is a file, not a folder" },
        { "dangling-link", "which does not exist" },
    };

    /// <summary>Lays out the case in the temp folder and returns the path to open.</summary>
    static string Arrange(string kind, PrefsTempFolder temp) => kind switch
    {
        "folder" => Directory.CreateDirectory(temp.File("prefs.db")).FullName,
        "under-a-file" => UnderAFile(temp),
        "dangling-link" => File.CreateSymbolicLink(temp.File("prefs.db"), temp.File("gone/prefs.db")).FullName,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Puts a plain file where a parent folder is needed, so the folders below it cannot be
    /// created.
    /// </summary>
    static string UnderAFile(PrefsTempFolder temp)
    {
        File.WriteAllText(temp.File("saves"), "a file where a folder should be");
        return Path.Combine(temp.File("saves"), "Quarnis", "prefs.db");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_path_that_cannot_hold_a_store_gives_one_warning_and_a_working_store_in_memory(string kind, string says)
    {
        using var temp = new PrefsTempFolder();
        string path = Arrange(kind, temp);
        // Taken after the layout is built and before opening, so a file created, renamed or
        // removed by the attempt shows up as a difference at the end.
        var before = Directory.GetFileSystemEntries(temp.Root, "*", SearchOption.AllDirectories);

        var sink = new CapturingLogSink();
        Debug.AddSink(sink);
        // Declared outside the try so the sink can be removed before the store is used; what the
        // later calls log is then not counted.
        PreferenceStore store;
        try
        {
            store = PreferenceStore.OpenOrFallback(path);
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
        using (store)
        {
            // Requires exactly one captured line of any level, so an extra message fails the test
            // as well as a repeated warning.
            var warning = Assert.Single(sink.Lines);
            Assert.Equal(LogLevel.Warning, warning.level);
            Assert.Contains(path, warning.message);
            Assert.Contains(says, warning.message);
            Assert.Contains("will not be saved", warning.message);
            Assert.Equal(warning.message, store.FallbackReason);
            Assert.True(store.IsVolatile);

            store.SetInt("coins", 5);
            // The fallback must keep values between calls: 5 + 1 = 6.
            Assert.Equal(6, store.AddInt("coins", 1));
        }
        // Nothing was moved aside or made: the player's things stay as they were.
        Assert.Equal(before, Directory.GetFileSystemEntries(temp.Root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_file_another_program_keeps_locked_is_left_alone_and_the_game_runs_in_memory()
    {
        using var temp = new PrefsTempFolder();
        string path = temp.File("prefs.db");
        // Stores 70 and closes the file before the probe locks it, giving the end of the test a
        // value to look for.
        using (var first = PreferenceStore.Open(path)) first.SetInt("coins", 70);

        var sink = new CapturingLogSink();
        using (var probe = new ProbeProcess("lock", path))
        {
            // Opening must wait for this line; otherwise the store could open the file before the
            // probe has its lock, and no fallback would happen.
            await probe.Expect("locked");
            Debug.AddSink(sink);
            try
            {
                using var store = PreferenceStore.OpenOrFallback(path);
                Assert.True(store.IsVolatile);
                Assert.Contains("another program holds a lock", store.FallbackReason);
            }
            finally
            {
                Debug.RemoveSink(sink);
            }
        }
        // By now the probe has been disposed and so killed, which frees the lock and lets the file
        // be opened again below.
        Assert.Single(sink.Lines, l => l.level == LogLevel.Warning && l.message.Contains(path));
        // A locked file is not a damaged one: it keeps its values and its name.
        using var after = PreferenceStore.Open(path);
        Assert.Equal(70, after.GetInt("coins"));
        // The locked file must not have been set aside under a name containing "damaged".
        Assert.Empty(Directory.GetFiles(temp.Root, "*damaged*"));
    }

    [Fact]
    public void The_runtime_starts_on_an_unusable_path_and_says_progress_is_not_saved()
    {
        using var temp = new PrefsTempFolder();
        // A folder in the place of the file is enough to make the path unusable.
        string folder = Directory.CreateDirectory(temp.File("prefs.db")).FullName;
        using (var runtime = new GameRuntime(new RuntimeOptions { PrefsPath = folder }))
        {
            Assert.True(PlayerPrefs.isVolatile);
            Assert.Contains(folder, PlayerPrefs.volatileReason);
            PlayerPrefs.SetInt("coins", 3);
            Assert.Equal(3, PlayerPrefs.GetInt("coins"));
        }
        // The first runtime is disposed by now. A good path must clear both the flag and the
        // reason, so nothing of the earlier fallback carries over.
        using (var runtime = new GameRuntime(new RuntimeOptions { PrefsPath = temp.File("good.db") }))
        {
            Assert.False(PlayerPrefs.isVolatile);
            Assert.Null(PlayerPrefs.volatileReason);
        }
    }
}
