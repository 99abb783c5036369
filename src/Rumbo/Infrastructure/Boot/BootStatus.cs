/*
 * A two-valued boot status whose default, being zero, is FINE.
 */
namespace Rumbo.Infrastructure.Boot;

internal enum BootStatus
{
    FINE = 0,
    BAD = 1,
}
