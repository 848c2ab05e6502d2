using System.Diagnostics;

namespace Velkor.Core;

/// <summary>
/// Whole-file helpers of the script host, and the packing step that turns the built script assembly into the
/// encrypted asset the player loads.
/// </summary>
public static class DLLMgr
{
    /// <summary>Where the packing step finds the key when <see cref="PackKey"/> is not set.</summary>
    public const string PackKeyVariable = "VELKOR_SCRIPT_KEY";

    /// <summary>
    /// The text asset beside the packed scripts that holds the SHA-256 of the plain assembly, in hexadecimal: the
    /// cipher authenticates nothing, so a flipped or pasted block would still decrypt. A release that is signed
    /// signs this text with its bundle.
    /// </summary>
    public const string DigestAsset = "HotUpdateScripts.sha256.txt";

    /// <summary>Where the packing step writes; a build step points it into its own staging copy.</summary>
    public static string BytesPath = "Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes";

    public static string DllPath = "Assets/HotUpdateResources/Dll/Hidden~/HotUpdateScripts.dll";

    /// <summary>
    /// The packing key, a setting of the build step: given by its option, or else read from the environment
    /// variable <see cref="PackKeyVariable"/>. It must equal the boot loader's key in the shipped scene.
    /// </summary>
    public static string? PackKey;

    public static byte[]? FileToByte(string fileUrl)
    {
        try
        {
            using var file = new FileStream(fileUrl, FileMode.Open, FileAccess.Read, FileShare.Read);
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    public static bool ByteToFile(byte[] byteArray, string fileName)
    {
        try
        {
            using var file = new FileStream(fileName, FileMode.Create, FileAccess.Write);
            file.Write(byteArray);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    public static void Delete(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    /// <summary>
    /// Encrypts the assembly at <see cref="DllPath"/> with the packing key into <see cref="BytesPath"/>, both
    /// relative to the working directory. A missing key or file, or a write that fails, is logged as an error and
    /// leaves the old packed file as it was.
    /// </summary>
    public static void MakeBytes()
    {
        var watch = Stopwatch.StartNew();
        var key = PackKey ?? Environment.GetEnvironmentVariable(PackKeyVariable);
        if (string.IsNullOrEmpty(key))
        {
            Log.PrintError($"No packing key: set it on the build step or in the environment variable {PackKeyVariable}.");
            return;
        }
        if (FileToByte(DllPath) is not { } plain)
        {
            Log.PrintError($"Cannot read the script assembly at {DllPath}.");
            return;
        }
        // AesEncrypt logs its own failure (never the key).
        if (CryptoHelper.AesEncrypt(plain, key) is not { } packed)
        {
            return;
        }
        // Written beside and moved over, so a failed write never leaves half a packed file behind.
        var temporary = BytesPath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(BytesPath)!);
            if (!ByteToFile(packed, temporary))
            {
                Log.PrintError($"Cannot write {temporary}.");
                return;
            }
            File.Move(temporary, BytesPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.PrintError(e);
            return;
        }
        watch.Stop();
        Log.Print("Convert Dlls in: " + watch.ElapsedMilliseconds + " ms.");
    }
}
