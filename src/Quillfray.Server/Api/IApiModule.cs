namespace Quillfray.Server.Api;

/// <summary>A group of related endpoints that adds itself to the endpoint table at start.</summary>
public interface IApiModule
{
    void Register(EndpointTable endpoints);
}
