namespace Velkor.Engine.Application;

/// <summary>Hands an already checked http(s) address to the system browser.</summary>
public interface IUrlLauncher
{
    void Launch(Uri url);
}
