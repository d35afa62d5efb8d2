/*
 * Collects a written message and an optional phone number and hands them to VekFeedback. Show
 * opens the host's screen, or returns null without a host, and Build then lays out the form and
 * wires its two buttons. Input that fails a check keeps the form open with a message on the error
 * line; otherwise the screen closes first and the service is told afterwards.
 */
namespace Vek.Screens;

/// <summary>The SDK's feedback form: what happened, and an optional phone number to answer to. Main thread.</summary>
internal sealed class VekFeedbackScreen
{
    public const string ScreenName = "VekFeedback";

    private readonly VekFeedback _service;
    private readonly IVekScreen _screen;

    private VekFeedbackScreen(VekFeedback service, IVekScreen screen)
    {
        _service = service;
        _screen = screen;
    }

    public static VekFeedbackScreen? Show(VekFeedback service)
    {
        var screen = VekScreens.Open(ScreenName);
        if (screen is null)
            return null;
        var page = new VekFeedbackScreen(service, screen);
        page.Build();
        return page;
    }

    private void Build()
    {
        var s = _screen;
        VekTheme.Card(s, 1180f, "意见反馈");
        VekTheme.Field(s, "TextInput", "Card", VekRect.FromTop(0f, 470f, 760f, 300f), "请描述您遇到的问题或建议（500字以内）", VekInputKind.MultiLine, VekFeedback.MaxLength);
        VekTheme.Field(s, "ContactInput", "Card", VekRect.FromTop(0f, 700f, 760f, 110f), "联系电话（选填）", VekInputKind.Digits, 11);
        VekTheme.ErrorLine(s, "Error", "Card", VekRect.FromTop(0f, 795f, 820f, 60f));
        VekTheme.PrimaryButton(s, "SubmitButton", "Card", VekRect.FromTop(0f, 900f, 720f, 130f), "提交", OnSubmit);
        VekTheme.LinkButton(s, "CancelButton", "Card", VekRect.FromTop(0f, 1040f, 360f, 90f), "取消", OnCancel);
    }

    private void OnSubmit()
    {
        // Trimming comes before the check, so a message of blanks counts as empty. Length is not
        // checked here; the input field carries that limit.
        var text = _screen.GetInput("TextInput").Trim();
        var contact = _screen.GetInput("ContactInput").Trim();
        if (text.Length == 0)
        {
            _screen.SetText("Error", "请填写反馈内容");
            return;
        }
        // An empty contact passes, but a typed one must meet the login form's number rule: 10
        // digits are refused.
        if (contact.Length > 0 && !VekLoginScreen.IsMobile(contact))
        {
            _screen.SetText("Error", "请输入正确的11位手机号，或留空");
            return;
        }
        _screen.Close();
        _service.Submit(text, contact);
    }

    private void OnCancel()
    {
        _screen.Close();
        _service.Cancel();
    }
}
