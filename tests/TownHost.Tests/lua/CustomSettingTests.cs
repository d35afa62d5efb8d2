/*
 * Reads the Tolva setting from a packaged folder by plain path and by file URI, and checks what
 * comes back when the text is empty or the file is missing, depending on the create flag.
 */
using System;
using Lua;
using Ostrik.Testing;

namespace TownHost.Tests.Lua;

public sealed class CustomSettingTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly PackagedFolder _folder = new();

    public void Dispose()
    {
        _folder.Dispose();
        _player.Dispose();
    }

    [Theory]
    [InlineData("{\"LoadSource\": 2}", true, 2)]
    [InlineData("{\"LoadSource\": 0, \"Other\": 1}", true, 0)]
    [InlineData("", true, 0)]
    [InlineData("", false, -1)]
    public void The_setting_file_is_read_as_json(string text, bool create, int expected)
    {
        _folder.Write("Tolva/CustomSetting.json", text);
        var setting = LuaUtil.CustomSettingReadFromFile(create);
        // Here -1 stands for a null setting: empty text gives a default with LoadSource 0 when
        // create is true, and null when it is false.
        Assert.Equal(expected, setting?.LoadSource ?? -1);
    }

    [Fact]
    public void A_missing_file_gives_the_default_setting()
    {
        Assert.Equal(0, LuaUtil.CustomSettingReadFromFile(true)!.LoadSource);
        Assert.Null(LuaUtil.CustomSettingReadFromFile(false));
    }

    [Fact]
    public void A_path_behind_a_uri_is_read_through_the_web_request_facility()
    {
        _folder.Write("Tolva/CustomSetting.json", "{\"LoadSource\": 1}");
        LuaUtil.pathCustomSetting = new Uri(_folder.Root + "/Tolva/CustomSetting.json").AbsoluteUri;
        Assert.StartsWith("file://", LuaUtil.pathCustomSetting, StringComparison.Ordinal);
        Assert.Equal(1, LuaUtil.CustomSettingReadFromFile(true)!.LoadSource);

        // A URI that leads to no file ends in the default setting, just as a missing plain path
        // does.
        LuaUtil.pathCustomSetting = new Uri(_folder.Root + "/Tolva/Missing.json").AbsoluteUri;
        Assert.Equal(0, LuaUtil.CustomSettingReadFromFile(true)!.LoadSource);
    }
}
