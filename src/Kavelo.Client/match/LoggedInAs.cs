/*
 * Tells two kinds of login apart; zero, the enum's default, names neither.
 */
namespace Kavelo.Client.Match;

public enum LoggedInAs
{
    Facebook = 27,
    Guest = 28,
}
