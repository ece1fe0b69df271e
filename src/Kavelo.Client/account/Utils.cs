namespace Kavelo.Client.Account;

/// <summary>Sign-in method codes; only GG is ever stored, under "LOGGED".</summary>
public static class Utils
{
    public const int NONE = 0;
    public const int EM = 1;
    public const int GG = 2;
    public const int FB = 3;
    public const int TW = 4;
    public const int AM = 5;
    public const int PH = 6;
}
