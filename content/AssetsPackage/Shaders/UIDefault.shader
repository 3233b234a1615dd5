UI/Default: vertex colour times texture, alpha blended, stencil from the mask stack.
