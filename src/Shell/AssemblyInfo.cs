namespace Shell;
