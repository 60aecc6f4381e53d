namespace Teezooka.Platform.Services;

/// <summary>The answers the operating system's app-tracking prompt can give.</summary>
public interface ITrackingAuthorizationListener
{
    void AuthorizationNotDetermined();
    void AuthorizationRestricted();
    void AuthorizationDenied();
    void AuthorizationAuthorized();
}
