using System.Security.Cryptography;
using System.Text;
using Kavelo.Server.Auth;

namespace Kavelo.Server.Identity;

/// <summary>Keyed hash of a phone code: six digits hashed without a key are found by trying all of them, so a copy of the database alone must not do.</summary>
public sealed class PhoneCodeHash(AccessTokens tokens)
{
    private readonly byte[] _key = tokens.DeriveKey("phone-codes");

    public string Of(string verificationId, string code) =>
        Convert.ToHexString(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(verificationId + ":" + code)));
}
