/*
 * Chooses whether SaveData.Encode gzips; Decode follows the file's own flag.
 */
namespace Ostrik.SaveFiles;

public enum SaveCompression
{
    None = 0,
    Gzip = 1,
}
