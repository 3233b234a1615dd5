namespace Quarn;
