namespace Vek;

/// <summary>An answer of the SDK that may carry an error: its number and message.</summary>
public class VekResult
{
    public VekResult(int errno, string errmsg)
    {
        Errno = errno;
        ErrMsg = errmsg ?? string.Empty;
    }

    public int Errno { get; }

    public string ErrMsg { get; }

    public bool IsSuccess => Errno == 0;

    public override string ToString() => $"Errno = {Errno}, ErrMsg = {ErrMsg}";
}
