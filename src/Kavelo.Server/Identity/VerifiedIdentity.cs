/*
 * Carries a validated token's claims; Name and Picture may be empty.
 */
namespace Kavelo.Server.Identity;

public sealed record VerifiedIdentity(string Email, string Name, string Picture);
