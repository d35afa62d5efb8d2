namespace Vek;

/// <summary>Which account flow a login answer belongs to.</summary>
public enum VekLoginKind
{
    Login = 1,
    AccountBind = 2,
    SwitchAccount = 3,
}
