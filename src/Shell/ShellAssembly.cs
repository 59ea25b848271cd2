namespace Brigade.Shell;

internal static class ShellAssembly
{
}
