/*
 * Checks LocalPersistUtil, which maps integer handles to save settings and reads or writes keyed
 * values through them. A handle gets its file name on first use, and SetSettings later changes
 * encryption, compression and location on that same settings object. Handle 0 is the shared
 * default that SaveFile also uses when no settings are passed. Files land in the test player's
 * data folder, where the tests look for them directly.
 */
using System;
using System.IO;
using AssetModules.LocalPersists;
using Ostrik;
using Ostrik.SaveFiles;
using Ostrik.Testing;

namespace TownHost.Tests.Assets;

public sealed class LocalPersistUtilTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
    }

    private string Saved(string name) => Path.Combine(_player.DataFolder, name);

    [Fact]
    public void A_handle_names_its_file_once_and_a_later_name_is_ignored()
    {
        // Without a name the number becomes the suffix. Handle 3 is then known, so "player" has no
        // effect on it, while the new handle 4 takes that name.
        Assert.Equal("SaveFile_3.sav", LocalPersistUtil.addSaveSetting(3, null).path);
        Assert.Equal("SaveFile_3.sav", LocalPersistUtil.addSaveSetting(3, "player").path);
        Assert.Equal("SaveFile_player.sav", LocalPersistUtil.addSaveSetting(4, "player").path);
        Assert.Same(SaveSettings.defaultSettings, LocalPersistUtil.addSaveSetting(LocalPersistUtil.hDefaultSetting, "x"));
        Assert.Null(LocalPersistUtil.getOrAddSaveSettings(9, false));
    }

    [Fact]
    public void Values_round_trip_and_missing_keys_give_the_default()
    {
        LocalPersistUtil.SaveNumber(3, "coins", 12);
        LocalPersistUtil.SaveString(3, "name", "Anna");
        LocalPersistUtil.SaveByteArray(3, "map", new byte[] { 7 });

        Assert.Equal(12, LocalPersistUtil.LoadNumber(3, "coins", 0));
        Assert.Equal("Anna", LocalPersistUtil.LoadString(3, "name", null));
        Assert.Equal(new byte[] { 7 }, LocalPersistUtil.LoadByteArray(3, "map", null));
        Assert.Equal(-1, LocalPersistUtil.LoadNumber(3, "none", -1));
        Assert.Equal("coins", LocalPersistUtil.GetFirstKey(3));
        // Handle 5 has had nothing saved, so there is no first key to return.
        Assert.Null(LocalPersistUtil.GetFirstKey(5));
        Assert.True(LocalPersistUtil.HasKey(3, "name"));
        LocalPersistUtil.DeleteKey(3, "name");
        Assert.False(LocalPersistUtil.HasKey(3, "name"));
        Assert.True(File.Exists(Saved("SaveFile_3.sav")));
    }

    [Fact]
    public void SetSettings_with_empty_values_clears_encryption_and_compression_and_keeps_path_and_location()
    {
        // Here a password turns on AES, 1 selects Gzip and 4 selects Cache, while the empty path
        // leaves the file name alone.
        LocalPersistUtil.SetSettings(3, "", "pw", 1, 4);
        var s = LocalPersistUtil.getOrAddSaveSettings(3, false)!;
        Assert.Equal((SaveEncryption.AES, SaveCompression.Gzip, SaveLocation.Cache), (s.encryptionType, s.compressionType, s.location));

        // An empty password and 0 switch encryption and compression off, but 9 matches no location
        // and Cache stays. The variable s was fetched before this call and still shows the change,
        // so the settings are altered in place.
        LocalPersistUtil.SetSettings(3, "", "", 0, 9);
        Assert.Equal(("SaveFile_3.sav", SaveEncryption.None, SaveCompression.None, SaveLocation.Cache), (s.path, s.encryptionType, s.compressionType, s.location));
        Assert.Equal(SaveFileConfig.defaultPassword, s.encryptionPassword);
    }

    [Fact]
    public void An_encrypted_file_read_with_a_wrong_password_reports_the_error_to_the_caller()
    {
        LocalPersistUtil.SetSettings(3, "", "right", 0, 0);
        LocalPersistUtil.SaveNumber(3, "coins", 5);
        // Only the settings change here. The file on disk is still encrypted with "right", so the
        // load below fails and must throw rather than return the default 0.
        LocalPersistUtil.SetSettings(3, "", "wrong", 0, 0);
        Assert.Throws<SaveFileException>(() => LocalPersistUtil.LoadNumber(3, "coins", 0));
    }

    [Fact]
    public void A_cached_file_keeps_its_values_only_when_stored()
    {
        // With the cache location, saves stay in memory until StoreAllCachedFiles writes them out.
        LocalPersistUtil.SetSettings(6, "", "", 0, 4);
        LocalPersistUtil.SaveNumber(6, "coins", 1);
        Assert.False(File.Exists(Saved("SaveFile_6.sav")));
        LocalPersistUtil.StoreAllCachedFiles();
        Assert.True(File.Exists(Saved("SaveFile_6.sav")));

        LocalPersistUtil.SaveNumber(6, "coins", 2);
        // Reloading replaces the cached content with the stored file, so the unsaved 2 is lost and
        // the stored 1 comes back.
        LocalPersistUtil.LoadCacheFile(6);
        Assert.Equal(1, LocalPersistUtil.LoadNumber(6, "coins", 0));
    }

    [Fact]
    public void SetSettings_on_handle_0_changes_the_default_for_everyone()
    {
        LocalPersistUtil.SetSettings(0, "Main.sav", "", 1, 0);
        Assert.Equal(("Main.sav", SaveCompression.Gzip), (SaveSettings.defaultSettings.path, SaveSettings.defaultSettings.compressionType));
        // Saved without any settings, so the file name proves that the shared default was changed.
        SaveFile.Save("k", 1.0);
        Assert.True(File.Exists(Saved("Main.sav")));
    }

    [Fact]
    public void DeleteAllSaveFiles_deletes_every_save_file_and_nothing_else()
    {
        // Covers the default file and two numbered ones, so deletion cannot pass by handling just
        // one kind of handle.
        LocalPersistUtil.SaveNumber(0, "a", 1);
        LocalPersistUtil.SaveNumber(3, "b", 2);
        LocalPersistUtil.SaveNumber(4, "c", 3);
        File.WriteAllText(Saved("notes.txt"), "keep me");

        LocalPersistUtil.DeleteAllSaveFiles();

        Assert.Empty(Directory.GetFiles(_player.DataFolder, "*.sav"));
        Assert.True(File.Exists(Saved("notes.txt")));
        Assert.Contains(_log.Messages(LogType.Log), m => m.EndsWith("/SaveFile_3.sav", StringComparison.Ordinal) && m.StartsWith("[", StringComparison.Ordinal));
        Assert.Equal(0, LocalPersistUtil.LoadNumber(3, "b", 0));
    }
}
