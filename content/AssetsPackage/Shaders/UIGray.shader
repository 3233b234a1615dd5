UI/Gray: as UI/Default, with the texture's luminance in place of its colour.
