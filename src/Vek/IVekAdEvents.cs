namespace Vek;

/// <summary>What a show tells, whatever the kind of ad; each kind's listeners take what concerns them.</summary>
internal interface IVekAdEvents
{
    void Show();

    void PlayError();

    void Reward(bool verified, float amount, string name);

    void Click();

    void Skip();

    void TimeOver();

    void Close();
}
