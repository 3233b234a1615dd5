namespace Quarn.Desktop;
