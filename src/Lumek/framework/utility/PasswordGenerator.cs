using System.Text;

namespace LumekGame.Utility;

/// <summary>Fills a name template: "_" becomes a random letter, "*" a random digit, anything else is copied.</summary>
public static class PasswordGenerator
{
    public const string Numeric = "0123456789";
    public const string Letter = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    public static string Replace(string src)
    {
        var sb = new StringBuilder(src.Length);
        foreach (var ch in src)
        {
            sb.Append(ch switch
            {
                '_' => Letter[Utility.GlobalRandom(Letter.Length)],
                '*' => Numeric[Utility.GlobalRandom(Numeric.Length)],
                _ => ch,
            });
        }
        return sb.ToString();
    }
}
