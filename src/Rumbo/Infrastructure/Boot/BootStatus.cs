/*
 * Tells GameBooter whether to go on; one BAD stage ends the boot.
 */
namespace Rumbo.Infrastructure.Boot;

public enum BootStatus
{
    FINE = 0,
    BAD = 1,
}
