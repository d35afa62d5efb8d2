using System;
using System.Globalization;

namespace Vek;

/// <summary>
/// The anti-addiction time accounting of the logged-in account, on the SDK's own clock. Adults play freely; a
/// real-name minor has a daily limit and may not play in the restricted hours; an account without real-name
/// verification is a guest with a trial time in all. Answers go to the global anti-addiction callback with the
/// limit types the host reads: 5 with the seconds left (at login and once as the advance reminder), then 1
/// (minor's time used up), 4 (guest's trial used up) or 2 (restricted hours) with 0. SDK thread only.
/// </summary>
internal sealed class VekPlayTime
{
    public const int LimitTimeUsedUp = 1;
    public const int LimitNightHours = 2;
    public const int LimitGuestRefused = 3;
    public const int LimitGuestTrialUsedUp = 4;
    public const int LimitReminder = 5;

    /// <summary>Seconds between saves of the played time while nothing else is due.</summary>
    public const double SaveInterval = 30;

    private readonly VekRuntime _runtime;
    private VekAccountRecord? _account;
    private long _since;
    private int _generation;
    private bool _reminded;

    public VekPlayTime(VekRuntime runtime)
    {
        _runtime = runtime;
    }

    public enum Kind
    {
        Free = 0,
        Minor = 1,
        Guest = 2,
    }

    public static bool IsAdult(VekAccountRecord record, DateOnly today) =>
        record.realNameVerified && record.adultOn is { } text
        && DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var adultOn) && adultOn <= today;

    public Kind KindOf(VekAccountRecord record) =>
        IsAdult(record, _runtime.Today) ? Kind.Free : record.realNameVerified ? Kind.Minor : Kind.Guest;

    /// <summary>Starts counting for <paramref name="record"/> (ending any other count) and says how much time is left.</summary>
    public void Begin(VekAccountRecord record)
    {
        End();
        _generation++;
        if (KindOf(record) == Kind.Free)
            return;
        _account = record;
        _since = _runtime.Time.GetTimestamp();
        _reminded = false;
        Evaluate(_generation, notice: true);
    }

    /// <summary>Stops counting and keeps what was played.</summary>
    public void End()
    {
        if (_account is null)
            return;
        Accrue(_account);
        _runtime.Store.Save();
        _account = null;
        _generation++;
    }

    /// <summary>
    /// At start, before the app hears that the SDK is ready: when the remembered account may not play now, the
    /// global callback is told at once, so the app's start-up check already sees it.
    /// </summary>
    public void CheckRemembered()
    {
        if (_runtime.Store.Session is not { } record)
            return;
        var kind = KindOf(record);
        if (kind == Kind.Free)
            return;
        if (kind == Kind.Minor && InRestrictedHours(_runtime.Time.GetLocalNow()))
            _runtime.TriggerAntiAddiction(LimitNightHours, 0);
        else if (SecondsLeft(record, kind) <= 0)
            _runtime.TriggerAntiAddiction(kind == Kind.Minor ? LimitTimeUsedUp : LimitGuestTrialUsedUp, 0);
    }

    private void Evaluate(int generation, bool notice)
    {
        if (generation != _generation || _account is not { } record)
            return;
        Accrue(record);
        var kind = KindOf(record);
        var now = _runtime.Time.GetLocalNow();
        if (kind == Kind.Minor && InRestrictedHours(now))
        {
            Stop(LimitNightHours, "当前为未成年人禁止游戏时段（" + NightText() + "）");
            return;
        }
        var left = SecondsLeft(record, kind);
        if (left <= 0)
        {
            Stop(kind == Kind.Minor ? LimitTimeUsedUp : LimitGuestTrialUsedUp, kind == Kind.Minor ? "今日游戏时间已用完" : "游客体验时间已用完");
            return;
        }
        var reminder = _runtime.Settings.AntiReminderSeconds;
        var remind = !_reminded && left <= reminder;
        if (notice || remind)
        {
            _reminded |= remind;
            _runtime.TriggerAntiAddiction(LimitReminder, (int)Math.Ceiling(left));
            _runtime.Screens.Toast(NoticeText(kind, left, remind));
        }
        _runtime.Store.Save();
        var next = Math.Min(left, SaveInterval);
        if (!_reminded && left > reminder)
            next = Math.Min(next, left - reminder);
        if (kind == Kind.Minor)
            next = Math.Min(next, SecondsToRestrictedHours(now));
        _runtime.Worker.Schedule(TimeSpan.FromSeconds(next), () => Evaluate(generation, notice: false));
    }

    private void Stop(int limitType, string toast)
    {
        _runtime.Store.Save();
        _account = null;
        _generation++;
        _runtime.TriggerAntiAddiction(limitType, 0);
        _runtime.Screens.Toast(toast);
    }

    private static string NoticeText(Kind kind, double left, bool reminder)
    {
        var minutes = (int)Math.Ceiling(left / 60);
        if (reminder)
            return string.Create(CultureInfo.InvariantCulture, $"游戏时间还剩{minutes}分钟，请合理安排时间");
        return kind == Kind.Minor
            ? string.Create(CultureInfo.InvariantCulture, $"未成年人账号，今日剩余游戏时间{minutes}分钟")
            : string.Create(CultureInfo.InvariantCulture, $"游客体验剩余{minutes}分钟，实名认证后可继续游戏");
    }

    private double SecondsLeft(VekAccountRecord record, Kind kind)
    {
        if (kind == Kind.Guest)
            return _runtime.Settings.GuestTrialSeconds - record.playTotalSeconds;
        var today = _runtime.Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var usedToday = record.playDay == today ? record.playDaySeconds : 0;
        return _runtime.Settings.MinorLimitSeconds - usedToday;
    }

    // Adds the time since the last count to the account, starting a new day's count when the date changed.
    private void Accrue(VekAccountRecord record)
    {
        var now = _runtime.Time.GetTimestamp();
        var seconds = (now - _since) / (double)_runtime.Time.TimestampFrequency;
        _since = now;
        var today = _runtime.Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (record.playDay != today)
        {
            record.playDay = today;
            record.playDaySeconds = 0;
        }
        record.playDaySeconds += seconds;
        record.playTotalSeconds += seconds;
    }

    private bool InRestrictedHours(DateTimeOffset local)
    {
        int start = _runtime.Settings.NightStartHour, end = _runtime.Settings.NightEndHour;
        var hour = local.Hour;
        if (start == end)
            return false;
        return start < end ? hour >= start && hour < end : hour >= start || hour < end;
    }

    private double SecondsToRestrictedHours(DateTimeOffset local)
    {
        int start = _runtime.Settings.NightStartHour, end = _runtime.Settings.NightEndHour;
        if (start == end)
            return double.PositiveInfinity;
        var next = new DateTimeOffset(local.Year, local.Month, local.Day, start, 0, 0, local.Offset);
        if (next <= local)
            next = next.AddDays(1);
        return (next - local).TotalSeconds;
    }

    private string NightText() =>
        string.Create(CultureInfo.InvariantCulture, $"{_runtime.Settings.NightStartHour}时至{(_runtime.Settings.NightEndHour <= _runtime.Settings.NightStartHour ? "次日" : string.Empty)}{_runtime.Settings.NightEndHour}时");
}
