namespace Clash.Game.Store;

/// <summary>One ad account: its label (for log lines) and its credentials for the two ad networks. The
/// credentials come with the content, are checked for their shape and are never logged.</summary>
public sealed class AdAccount
{
    public string label = "";
    /// <summary>24 lower-case hexadecimal digits.</summary>
    public string adwynAppId = "";
    /// <summary>40 lower-case hexadecimal digits.</summary>
    public string adwynAppSignature = "";
    /// <summary>86 characters of the URL-safe Base64 alphabet.</summary>
    public string lumoraSdkKey = "";

    /// <summary>What is wrong with the credentials' shape, one entry per field; empty when all are right.</summary>
    public List<string> ShapeProblems()
    {
        var problems = new List<string>();
        if (!IsHex(adwynAppId, 24)) problems.Add("the Adwyn app id is not 24 lower-case hexadecimal digits");
        if (!IsHex(adwynAppSignature, 40)) problems.Add("the Adwyn app signature is not 40 lower-case hexadecimal digits");
        if (!IsUrlSafeBase64(lumoraSdkKey, 86)) problems.Add("the Lumora SDK key is not 86 URL-safe Base64 characters");
        return problems;
    }

    private static bool IsHex(string? s, int length) =>
        s is not null && s.Length == length && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static bool IsUrlSafeBase64(string? s, int length) =>
        s is not null && s.Length == length && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
