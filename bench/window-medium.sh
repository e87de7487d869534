#!/bin/sh
# The window at Medium (level 1), 1280x720: hosts a match alone for SECONDS (default 15) and prints the median frame
# rate and CPU time per frame. Run from the repository root under a virtual display:
#   xvfb-run -a -s "-screen 0 1920x1080x24" bench/window-medium.sh 15
exec bench/window-quality.sh "${1:-15}" 1
