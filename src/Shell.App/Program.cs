using Shell.App;

return ShellCommandLine.Build().Parse(args).Invoke();
