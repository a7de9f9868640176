/*
 * Tests the static settings store through its file: values are set, saved, and read back after
 * Restart, which drops what is in memory so that the next read comes from disk. Further tests
 * damage the file, interrupt or fail a save, or let a host save on quitting, then check which
 * version survives and how many errors were logged. The fixture base class supplies the folder,
 * the file path, the log sink and the error count. Since the store is static, hooks set by a test
 * are cleared before it goes on.
 */
namespace Engine.Tests.Settings;

public sealed class PersistentSettingsTests : SettingsFixture
{
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntSurvivesRestart(int value)
    {
        PersistentSettings.SetInt("n", value);
        Assert.True(PersistentSettings.Save());
        Restart();

        // The default 12345 is not among the rows, so a lost value can't pass for a stored one.
        Assert.Equal(value, PersistentSettings.GetInt("n", 12345));
    }

    /// <summary>
    /// Chosen for what text formats tend to lose: the sign of -0, NaN, the infinities and the
    /// smallest and largest magnitudes. The literal 16777217 is one past 2^24 and already rounds to
    /// 16777216 as a float.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, -0f, 1f / 3f, float.MaxValue, float.MinValue, float.Epsilon, float.NaN, float.PositiveInfinity,
        float.NegativeInfinity, 16777217f,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatSurvivesRestartBitForBit(float value)
    {
        PersistentSettings.SetFloat("f", value);
        Assert.True(PersistentSettings.Save());
        Restart();

        // Compares bits because -0f equals 0f under ordinary comparison, which would hide a lost
        // sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(PersistentSettings.GetFloat("f", 42f)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("馆长大大")]
    [InlineData("🎭 emoji and \"quotes\" \\ back\\slash")]
    [InlineData("line\nbreak\ttab\u0001control\u2028separator")]
    [InlineData("{\"json\": [1, 2]}")]
    public void StringSurvivesRestart(string value)
    {
        PersistentSettings.SetString("s", value);
        Assert.True(PersistentSettings.Save());
        Restart();

        Assert.Equal(value, PersistentSettings.GetString("s", "default"));
    }

    [Theory]
    [InlineData("_unicode")]
    [InlineData("馆长大大的存档")]
    [InlineData("")]
    [InlineData("key with \"quotes\" and \\")]
    [InlineData("🎭\n多行")]
    public void UnicodeAndOddKeysSurviveRestart(string key)
    {
        // The value repeats the key, so mixed-up entries would show, and the second key proves
        // that an odd name doesn't damage its neighbours.
        PersistentSettings.SetString(key, "v:" + key);
        PersistentSettings.SetInt("other", 1);
        Assert.True(PersistentSettings.Save());
        Restart();

        Assert.True(PersistentSettings.HasKey(key));
        Assert.Equal("v:" + key, PersistentSettings.GetString(key));
        Assert.Equal(1, PersistentSettings.GetInt("other"));
    }

    [Fact]
    public void AbsentKeysGiveTheDefaults()
    {
        Assert.False(PersistentSettings.HasKey("missing"));
        Assert.Equal(0, PersistentSettings.GetInt("missing"));
        Assert.Equal(0f, PersistentSettings.GetFloat("missing"));
        // Without a given default, a missing string reads as empty, not null.
        Assert.Equal(string.Empty, PersistentSettings.GetString("missing"));
        Assert.Equal(7, PersistentSettings.GetInt("missing", 7));
        Assert.Equal(2.5f, PersistentSettings.GetFloat("missing", 2.5f));
        Assert.Equal("d", PersistentSettings.GetString("missing", "d"));
    }

    [Fact]
    public void AKeyHoldsOneKindAndAnotherKindReadsAsTheDefault()
    {
        PersistentSettings.SetString("k", "text");
        // The later write replaces the earlier one together with its kind. The 5 is then not
        // converted for other getters: reading it as a string or a float gives the caller's
        // default.
        PersistentSettings.SetInt("k", 5);

        Assert.True(PersistentSettings.HasKey("k"));
        Assert.Equal(5, PersistentSettings.GetInt("k"));
        Assert.Equal("d", PersistentSettings.GetString("k", "d"));
        Assert.Equal(-1f, PersistentSettings.GetFloat("k", -1f));
    }

    [Fact]
    public void SetStringWithNullStoresTheEmptyString()
    {
        PersistentSettings.SetString("k", null);

        // The key exists after storing null, so the empty string is returned and not the default
        // "d".
        Assert.True(PersistentSettings.HasKey("k"));
        Assert.Equal(string.Empty, PersistentSettings.GetString("k", "d"));
    }

    [Fact]
    public void DeletionsSurviveRestart()
    {
        PersistentSettings.SetInt("a", 1);
        PersistentSettings.SetInt("b", 2);
        PersistentSettings.Save();

        PersistentSettings.DeleteKey("a");
        // Deleting an absent key must do nothing and must not disturb the other deletion.
        PersistentSettings.DeleteKey("never-there");
        PersistentSettings.Save();
        Restart();
        Assert.False(PersistentSettings.HasKey("a"));
        Assert.Equal(2, PersistentSettings.GetInt("b"));

        PersistentSettings.DeleteAll();
        PersistentSettings.Save();
        Restart();
        Assert.False(PersistentSettings.HasKey("b"));
    }

    [Fact]
    public void UnsavedChangesAreLostOnRestartAndSavedOnesKept()
    {
        PersistentSettings.SetInt("kept", 1);
        PersistentSettings.Save();
        // This overwrites a saved value in memory only, so after the restart the file still gives
        // 1.
        PersistentSettings.SetInt("kept", 2);
        PersistentSettings.SetInt("lost", 3);
        Assert.True(PersistentSettings.HasUnsavedChanges);

        Restart();

        Assert.Equal(1, PersistentSettings.GetInt("kept"));
        Assert.False(PersistentSettings.HasKey("lost"));
    }

    [Fact]
    public void EngineResetMakesTheNextUseReadTheFileAndKeepsThePath()
    {
        PersistentSettings.SetString("_unicode", "player-1");
        PersistentSettings.Save();
        var path = SettingsFile;
        // Changes the file behind the store's back. Memory still holds player-1, so only a real
        // second read can give player-2.
        File.WriteAllText(path, File.ReadAllText(path).Replace("player-1", "player-2", StringComparison.Ordinal));

        EngineReset.ResetAll();

        Assert.Equal(path, SettingsFile);
        Assert.Equal("player-2", PersistentSettings.GetString("_unicode"));
    }

    [Fact]
    public void MissingFileGivesEmptySettingsWithoutLoggingAndSaveCreatesTheFolder()
    {
        // Two folder levels are missing, so the save has to create both.
        PersistentSettings.FilePath = Path.Combine(Folder, "not", "yet", "settings.json");

        Assert.False(PersistentSettings.HasKey("x"));
        // A missing file is the normal first start and logs nothing, unlike a corrupt one.
        Assert.Empty(LogSink.Entries);

        PersistentSettings.SetInt("x", 9);
        Assert.True(PersistentSettings.Save());
        Assert.True(File.Exists(SettingsFile));
        Assert.False(File.Exists(SettingsFile + PersistentSettings.TempSuffix));
    }

    /// <summary>
    /// Ranges from text that isn't JSON to valid JSON of the wrong shape: trailing text, another
    /// format number, no values, an entry that isn't an object, an unknown type or a missing value.
    /// 99999999999 is above int.MaxValue, 2147483647, so it can't be read as an int. One bad entry
    /// is enough to reject the whole file.
    /// </summary>
    public static TheoryData<string> CorruptFiles => new()
    {
        "",
        "{",
        "not json at all",
        "[]",
        "{\"format\":1,\"values\":{}} trailing",
        "{\"format\":2,\"values\":{}}",
        "{\"format\":1}",
        "{\"format\":1,\"values\":{\"a\":5}}",
        "{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":\"x\"}}}",
        "{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":99999999999}}}",
        "{\"format\":1,\"values\":{\"a\":{\"type\":\"bool\",\"value\":true}}}",
        "{\"format\":1,\"values\":{\"a\":{\"type\":\"string\"}}}",
        "\0\0\0\u00ff\u00fe garbage",
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFileGivesEmptySettingsOneErrorAndIsKeptUntilTheNextSave(string content)
    {
        File.WriteAllText(SettingsFile, content);

        Assert.False(PersistentSettings.HasKey("a"));
        Assert.Equal(0, PersistentSettings.GetInt("a"));
        // Nothing has changed, so this succeeds without writing, and the damaged file stays in
        // place.
        Assert.True(PersistentSettings.Save());
        Assert.Equal(1, ErrorCount);
        // Three uses of the store have produced a single message: the failed load is reported
        // once, not on each access.
        Assert.Contains(PersistentSettings.CorruptFileLog, LogSink.Messages.Single());
        Assert.Equal(content, File.ReadAllText(SettingsFile));

        PersistentSettings.SetInt("a", 1);
        Assert.True(PersistentSettings.Save());
        Restart();

        Assert.Equal(1, PersistentSettings.GetInt("a"));
        // The first save with a real change keeps the damaged content under the corrupt suffix, so
        // it can still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(SettingsFile + PersistentSettings.CorruptSuffix));
        // Still one error after the restart, because the new file loads normally.
        Assert.Equal(1, ErrorCount);
    }

    [Fact]
    public void ACrashBetweenTempWriteAndRenameKeepsThePreviousSave()
    {
        PersistentSettings.SetInt("coins", 100);
        PersistentSettings.SetString("_unicode", "id-1");
        PersistentSettings.Save();
        var previous = File.ReadAllBytes(SettingsFile);

        PersistentSettings.SetInt("coins", 200);
        PersistentSettings.DeleteKey("_unicode");
        // The hook runs once the temp file is written and before it replaces the real one. Save
        // lets this exception escape, which imitates a process dying at that point.
        PersistentSettings.BeforeReplace = _ => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => PersistentSettings.Save());
        PersistentSettings.BeforeReplace = null;
        Restart();

        // Byte equality shows that the real file wasn't touched; neither the new coins nor the
        // deletion reached it.
        Assert.Equal(previous, File.ReadAllBytes(SettingsFile));
        Assert.Equal(100, PersistentSettings.GetInt("coins"));
        Assert.Equal("id-1", PersistentSettings.GetString("_unicode"));
        Assert.Equal(0, ErrorCount);
    }

    [Fact]
    public void AHalfWrittenTempFileFromAnEarlierCrashIsIgnoredAndReplaced()
    {
        PersistentSettings.SetInt("a", 1);
        PersistentSettings.Save();
        // Leaves JSON cut off in the middle of an entry under the temp name. Loading must ignore
        // it, and the next save must overwrite it.
        File.WriteAllText(SettingsFile + PersistentSettings.TempSuffix, "{\"format\":1,\"values\":{\"a\":{\"ty");
        Restart();

        Assert.Equal(1, PersistentSettings.GetInt("a"));
        PersistentSettings.SetInt("a", 2);
        Assert.True(PersistentSettings.Save());
        Restart();

        Assert.Equal(2, PersistentSettings.GetInt("a"));
        Assert.False(File.Exists(SettingsFile + PersistentSettings.TempSuffix));
        Assert.Equal(0, ErrorCount);
    }

    [Fact]
    public void AFailedSaveLogsOnceKeepsTheChangesPendingAndLeavesNoTempFile()
    {
        // An ordinary file stands where the settings folder should be, so the folder can't be
        // created and the save has to fail.
        var blocker = Path.Combine(Folder, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        PersistentSettings.FilePath = Path.Combine(blocker, "settings.json");

        PersistentSettings.SetInt("a", 1);

        Assert.False(PersistentSettings.Save());
        Assert.Equal(1, ErrorCount);
        Assert.Contains(PersistentSettings.SaveFailedLog, LogSink.Messages.Single());
        // The change stays pending, so a later save can still write it.
        Assert.True(PersistentSettings.HasUnsavedChanges);
        Assert.Equal(1, PersistentSettings.GetInt("a"));
        // Only the blocker remains in the folder, so the failed attempt left nothing behind.
        Assert.Equal(["blocker"], Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailedRenameKeepsThePreviousFileAndRemovesTheTempFile()
    {
        PersistentSettings.SetInt("a", 1);
        PersistentSettings.Save();
        PersistentSettings.SetInt("a", 2);
        // An IOException is handled, unlike the simulated crash: Save returns false, logs one
        // error and removes the temp file.
        PersistentSettings.BeforeReplace = _ => throw new IOException("disk full");

        Assert.False(PersistentSettings.Save());
        PersistentSettings.BeforeReplace = null;
        Restart();

        // The 2 never replaced the saved 1.
        Assert.Equal(1, PersistentSettings.GetInt("a"));
        Assert.False(File.Exists(SettingsFile + PersistentSettings.TempSuffix));
        Assert.Equal(1, ErrorCount);
    }

    [Fact]
    public void PendingChangesAreSavedWhenTheApplicationQuits()
    {
        using (var host = new HeadlessHost())
        {
            PersistentSettings.SetString("_unicode", "quit-save");
            host.RunFrame();
            Application.Quit();
            // Quitting takes effect while frames run, so the host needs these before HasQuit is
            // true.
            host.RunFrames(2);
            Assert.True(host.HasQuit);
        }

        // The test never calls Save itself; the quit must have done it.
        Assert.False(PersistentSettings.HasUnsavedChanges);
        Restart();
        Assert.Equal("quit-save", PersistentSettings.GetString("_unicode"));
    }

    [Fact]
    public void ANewHostDropsUnsavedChangesAndStillSavesOnQuit()
    {
        PersistentSettings.SetInt("a", 1);
        // Starting a host discards the unsaved "a", so the check below finds it gone before
        // anything is written.
        using var host = new HeadlessHost();
        Assert.False(PersistentSettings.HasKey("a"));

        PersistentSettings.SetInt("b", 2);
        Application.Quit();
        host.RunFrames(2);
        // Drops the state in memory, so "b" can only come from the file written on quit.
        Restart();

        Assert.False(PersistentSettings.HasKey("a"));
        Assert.Equal(2, PersistentSettings.GetInt("b"));
    }

    /// <summary>
    /// Derives directly from Exception, so it isn't mistaken for the I/O failures that Save
    /// handles.
    /// </summary>
    private sealed class SimulatedCrash : Exception;
}
