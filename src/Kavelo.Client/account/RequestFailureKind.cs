namespace Kavelo.Client.Account;

public enum RequestFailureKind
{
    /// <summary>No answer: no connection, name look-up, TLS, a broken transfer.</summary>
    Transport,
    /// <summary>No answer within the request time-out; handled as a transport failure.</summary>
    TimedOut,
    /// <summary>The server answered with a status of 400 or above.</summary>
    HttpStatus,
    /// <summary>A picture download whose body is not a PNG or JPEG image.</summary>
    NotAPicture,
}
