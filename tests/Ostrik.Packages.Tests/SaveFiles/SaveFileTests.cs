/*
 * Checks that saved values survive from one run to the next in each tested mix of location,
 * encryption and compression, and that failures reach the caller. A test saves through the static
 * SaveFile, calls NextRun to replace the test player while keeping its folder, and loads with
 * newly built settings. What is read after NextRun therefore comes from storage and not from the
 * memory of the earlier run.
 */
using System;
using System.IO;
using Ostrik.SaveFiles;
using Ostrik.Testing;

namespace Ostrik.Packages.Tests.SaveFiles;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so saves of one test cannot show up
    /// in another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "townhost-saves", Guid.NewGuid().ToString("N"));
    private TestPlayer _player;

    public SaveFileTests() => _player = new TestPlayer(persistentDataPath: _folder);

    public void Dispose()
    {
        // The hook is static and would outlive this test, making saves in later tests throw.
        SaveFile.beforeCommit = null;
        _player.Dispose();
        // A test that writes nothing to disk may leave no folder, and deleting a missing one
        // throws.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Ends this run and starts the next one on the same persistent folder.</summary>
    private void NextRun()
    {
        _player.Dispose();
        _player = new TestPlayer(persistentDataPath: _folder);
    }

    /// <summary>
    /// Builds a new settings object per call for the same file name. The password is set even
    /// without AES, so the encryption type alone decides whether the file is encrypted.
    /// </summary>
    private static SaveSettings Settings(SaveLocation location, bool aes, bool gzip, string password = "s3cret") => new("player.sav", SaveSettings.defaultSettings)
    {
        location = location,
        encryptionType = aes ? SaveEncryption.AES : SaveEncryption.None,
        encryptionPassword = password,
        compressionType = gzip ? SaveCompression.Gzip : SaveCompression.None,
    };

    [Theory]
    [InlineData(SaveLocation.File, false, false)]
    [InlineData(SaveLocation.File, true, false)]
    [InlineData(SaveLocation.File, false, true)]
    [InlineData(SaveLocation.File, true, true)]
    [InlineData(SaveLocation.PlayerPrefs, true, true)]
    public void Values_written_by_one_run_are_read_by_the_next(SaveLocation location, bool aes, bool gzip)
    {
        SaveFile.Save("coins", 12.5, Settings(location, aes, gzip));
        SaveFile.Save("name", "Anna", Settings(location, aes, gzip));
        SaveFile.Save("map", new byte[] { 1, 2, 3 }, Settings(location, aes, gzip));
        NextRun();

        var s = Settings(location, aes, gzip);
        Assert.Equal(12.5, SaveFile.Load("coins", 0.0, s));
        Assert.Equal("Anna", SaveFile.Load("name", (string?)null, s));
        Assert.Equal(new byte[] { 1, 2, 3 }, SaveFile.Load("map", (byte[]?)null, s));
        // Keys come back in the order in which they were first saved.
        Assert.Equal(new[] { "coins", "name", "map" }, SaveFile.GetKeys(s));
        Assert.Equal(-1.0, SaveFile.Load("missing", -1.0, s));
        // An encrypted file must not show the name in readable form. The PlayerPrefs case is left
        // out because the check reads the file in the folder.
        if (aes && location == SaveLocation.File)
            Assert.DoesNotContain("Anna"u8.ToArray(), File.ReadAllBytes(Path.Combine(_folder, "player.sav")).AsSpan().ToArray());
    }

    [Theory]
    [InlineData("wrong", "the password is wrong")]
    [InlineData(null, "is encrypted")]
    public void An_encrypted_file_is_not_read_without_its_password_and_the_error_reaches_the_caller(string? password, string message)
    {
        SaveFile.Save("coins", 3.0, Settings(SaveLocation.File, true, false));
        // A null password stands for a reader with encryption switched off, which gives a
        // different message from a reader with the wrong password.
        var other = password is null ? Settings(SaveLocation.File, false, false) : Settings(SaveLocation.File, true, false, password);

        // The default of 0.0 must not come back here, because the caller could not tell an
        // unreadable file from a missing key.
        var e = Assert.Throws<SaveFileException>(() => SaveFile.Load("coins", 0.0, other));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A type of its own, so that Assert.Throws, which wants the exact type, accepts nothing but
    /// the exception thrown by the hook.
    /// </summary>
    private sealed class Crash : Exception
    {
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_previous_file()
    {
        var s = Settings(SaveLocation.File, true, true);
        SaveFile.Save("coins", 1.0, s);
        // Set after the first save, so that 1.0 is committed and just the second save is cut off.
        SaveFile.beforeCommit = _ => throw new Crash();

        Assert.Throws<Crash>(() => SaveFile.Save("coins", 2.0, s));
        SaveFile.beforeCommit = null;
        NextRun();

        Assert.Equal(1.0, SaveFile.Load("coins", 0.0, Settings(SaveLocation.File, true, true)));
    }

    [Fact]
    public void A_cached_file_is_written_back_only_when_stored()
    {
        var s = Settings(SaveLocation.Cache, false, false);
        SaveFile.Save("coins", 5.0, s);
        Assert.True(SaveFile.FileExists(s));
        Assert.False(File.Exists(Path.Combine(_folder, "player.sav")));
        // The value lived in the cache alone, so it ends with the run and the next load gets the
        // default.
        NextRun();
        Assert.Equal(0.0, SaveFile.Load("coins", 0.0, Settings(SaveLocation.Cache, false, false)));

        s = Settings(SaveLocation.Cache, false, false);
        SaveFile.Save("coins", 6.0, s);
        SaveFile.StoreCachedFile(s);
        NextRun();
        // The cache is empty in the new run, so 6.0 has to come from the file that StoreCachedFile
        // wrote.
        Assert.Equal(6.0, SaveFile.Load("coins", 0.0, Settings(SaveLocation.Cache, false, false)));
    }

    [Fact]
    public void A_packaged_resource_is_read_only()
    {
        var s = Settings(SaveLocation.Resources, false, false);
        Assert.Throws<SaveFileException>(() => SaveFile.Save("coins", 1.0, s));
    }
}
