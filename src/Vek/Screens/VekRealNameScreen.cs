/*
 * Takes a name and an ID number, checks both on the form, and hands them to VekRealName with the
 * birth date read from the number. Show opens the host's screen and Build wires the buttons to
 * OnSubmit and OnLater. A failed check leaves the form open for another try; a passed one sets
 * _waiting and leaves the screen up until Close is called.
 */
using System;

namespace Vek.Screens;

/// <summary>
/// The SDK's real-name form: name and ID number, checked on the form (a number with a bad check character or
/// an impossible date of birth is refused with a message there) before it goes to the server. Main thread.
/// </summary>
internal sealed class VekRealNameScreen
{
    public const string ScreenName = "VekRealName";

    private readonly VekRealName _service;
    private readonly IVekRealNameCallback _callback;
    /// <summary>
    /// Given by the caller when the form opens and used for each check, so the date does not move
    /// on if the form stays open past midnight.
    /// </summary>
    private readonly DateOnly _today;
    private readonly IVekScreen _screen;
    /// <summary>
    /// Set once the data is sent and not cleared in this class, so from then on neither button does
    /// anything.
    /// </summary>
    private bool _waiting;

    private VekRealNameScreen(VekRealName service, IVekRealNameCallback callback, DateOnly today, IVekScreen screen)
    {
        _service = service;
        _callback = callback;
        _today = today;
        _screen = screen;
    }

    /// <summary>Opens the form; null without a screen host.</summary>
    public static VekRealNameScreen? Show(VekRealName service, IVekRealNameCallback callback, DateOnly today)
    {
        var screen = VekScreens.Open(ScreenName);
        if (screen is null)
            return null;
        var form = new VekRealNameScreen(service, callback, today, screen);
        form.Build();
        return form;
    }

    private void Build()
    {
        var s = _screen;
        VekTheme.Card(s, 1120f, "实名认证");
        s.AddText("Notice", "Card", VekRect.FromTop(0f, 330f, 800f, 110f), "根据国家相关规定，游戏用户需使用有效身份证件\n进行实名认证，认证后方可继续游戏", VekTheme.SmallSize, VekTheme.Muted);
        VekTheme.Field(s, "NameInput", "Card", VekRect.FromTop(0f, 480f, 760f, 110f), "请输入真实姓名", VekInputKind.Text, 15);
        VekTheme.Field(s, "IdInput", "Card", VekRect.FromTop(0f, 615f, 760f, 110f), "请输入18位身份证号码", VekInputKind.Alphanumeric, 18);
        VekTheme.ErrorLine(s, "Error", "Card", VekRect.FromTop(0f, 712f, 820f, 60f));
        VekTheme.PrimaryButton(s, "SubmitButton", "Card", VekRect.FromTop(0f, 820f, 720f, 130f), "提交认证", OnSubmit);
        VekTheme.LinkButton(s, "LaterButton", "Card", VekRect.FromTop(0f, 960f, 360f, 90f), "稍后再说", OnLater);
        s.AddText("Privacy", "Card", VekRect.FromBottom(0f, 55f, 820f, 50f), "信息仅用于实名认证，我们将严格保护您的隐私", VekTheme.SmallSize - 4, VekTheme.Muted);
    }

    private void OnSubmit()
    {
        if (_waiting)
            return;
        var name = _screen.GetInput("NameInput").Trim();
        // Upper-casing lets a check character typed as x be checked and sent as X.
        var id = _screen.GetInput("IdInput").Trim().ToUpperInvariant();
        if (!IsName(name))
        {
            _screen.SetText("Error", "请输入真实姓名（2至15个汉字）");
            return;
        }
        // The check also yields the birth date, which goes along with the request so that it need
        // not be parsed again.
        var problem = VekIdNumber.Check(id, _today, out var birth);
        if (problem != VekIdNumber.Problem.None)
        {
            _screen.SetText("Error", ProblemText(problem));
            return;
        }
        _waiting = true;
        _screen.SetText("Error", string.Empty);
        _screen.SetText("SubmitButton", "认证中…");
        _service.RequestVerify(this, _callback, name, id, birth);
    }

    private void OnLater()
    {
        if (_waiting)
            return;
        Close();
        _service.RequestCancel(_callback);
    }

    /// <summary>
    /// The last arm takes the check character problem and any value not listed above it. OnSubmit
    /// calls this just for real problems, so None does not reach it.
    /// </summary>
    public static string ProblemText(VekIdNumber.Problem problem) => problem switch
    {
        VekIdNumber.Problem.Format => "请输入18位身份证号码",
        VekIdNumber.Problem.Region => "身份证号码的地区码不正确",
        VekIdNumber.Problem.BirthDate => "身份证号码中的出生日期不正确",
        _ => "身份证号码校验位不正确，请检查后重新输入",
    };

    /// <summary>2 to 15 Chinese characters, with the middle dot of transcribed names.</summary>
    public static bool IsName(string name)
    {
        // The dot counts towards the length, so 阿·力 has length 3 and passes. Length is in UTF-16
        // units: a rare character stored as a surrogate pair counts as two, and the range test
        // below refuses it.
        if (name.Length is < 2 or > 15)
            return false;
        foreach (var c in name)
        {
            if (c is not ((>= '\u4e00' and <= '\u9fff') or '·'))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Does not change threads, so a caller elsewhere has to go through VekScreens.OnMain.
    /// </summary>
    public void Close() => _screen.Close();
}
