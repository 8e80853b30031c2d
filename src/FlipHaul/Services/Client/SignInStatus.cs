namespace FlipHaul.Services.Client;

/// <summary>How a sign-in ended; 0 is success, and the names are what a status text shows.</summary>
public enum SignInStatus
{
    Success = 0,
    NetworkError = 1,
    InvalidCredentials = 2,
    StorageUnavailable = 3,
}
