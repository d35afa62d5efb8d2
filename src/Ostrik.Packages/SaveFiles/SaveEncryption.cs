/*
 * Chooses whether SaveData.Encode seals; Decode rejects files that disagree.
 */
namespace Ostrik.SaveFiles;

public enum SaveEncryption
{
    None = 0,
    AES = 1,
}
